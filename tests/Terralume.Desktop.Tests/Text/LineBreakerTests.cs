using System.Globalization;
using Terralume.Desktop.Text;

namespace Terralume.Desktop.Tests.Text;

public sealed class LineBreakerTests
{
    // Sentences as their words (finer where a dictionary might split a compound: 页面 "page" is 页 "leaf" + 面 "face"),
    // joined as the script writes them.
    public static TheoryData<string, string[], string> Sentences => new()
    {
        { "thai", ["บันทึก", "หน้า", "ตัว", "อย่าง", "ไว้", "ใน", "คลัง", "รูป", "ภาพ", "ของ", "คุณ", "แล้ว", " ", "พิมพ์", "ออก", "มา", "หรือ", "เปิด", "ดู", "บน", "หน้า", "จอ", "เพื่อ", "ทด", "ลอง", "ใช้", "แอป"], "" },
        { "japanese", ["サンプル", "ページ", "を", "写真", "ライブラリ", "に", "保存", "しました", "。", "印刷", "する", "か", "画面", "に", "表示", "して", "、", "アプリ", "を", "試して", "みて", "ください", "。"], "" },
        { "chinese", ["示例", "页", "面", "已", "保存", "到", "你的", "相", "册", "。", "把", "它", "打印", "出来", "，", "或", "在", "屏幕", "上", "打开", "，", "即可", "试用", "这个", "应用", "。"], "" },
        { "korean", ["샘플", "페이지가", "사진", "보관함에", "저장되었습니다.", "인쇄하거나", "화면에", "띄워서", "앱을", "체험해", "보세요."], " " },
    };

    static bool IsHiragana(char c) => c is >= '\u3041' and <= '\u309F';

    /// <summary>Every cluster the same width: the wrap, not the font, is under test.</summary>
    static float Advance(string s) => new StringInfo(s.TrimEnd()).LengthInTextElements * 10f;

    [Theory]
    [MemberData(nameof(Sentences))]
    public void Lines_end_only_between_words_at_every_width(string name, string[] words, string separator)
    {
        Assert.True(IcuBreaks.Available, "the system ICU did not load");
        var text = string.Join(separator, words);
        var allowed = new HashSet<int>();
        for (int i = 0, at = 0; i < words.Length; i++)
        {
            at += words[i].Length + (i + 1 < words.Length ? separator.Length : 0);
            allowed.Add(at);
            if (words[i] == " ") allowed.Add(at - 1);
        }
        var clusterEnds = StringInfo.ParseCombiningCharacters(text).Skip(1).Append(text.Length).ToHashSet();

        for (float width = 60; width <= 400; width += 10)
        {
            var lines = LineBreaker.Wrap(text, width, Advance);
            Assert.True(lines.Count >= 1);
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
            var at = 0;
            foreach (var line in lines.SkipLast(1))
            {
                at = text.IndexOf(line, at, StringComparison.Ordinal) + line.Length;
                Assert.True(clusterEnds.Contains(at), $"{name} at {width}: '{line}' ends inside a grapheme");
                // Only a word longer than the whole line may be cut; every other line ends at a word's end.
                if (!allowed.Contains(at) && text[at] != ' ')
                {
                    int from = allowed.Where(b => b < at).DefaultIfEmpty(0).Max(), to = allowed.Where(b => b > at).Min();
                    // Japanese endings are kept whole as a run of hiragana; a run wider than the line is cut where
                    // the dictionary sees a boundary ("くだ|さい" is its own, a known gap in it).
                    int runFrom = at, runTo = at;
                    while (runFrom > 0 && IsHiragana(text[runFrom - 1])) runFrom--;
                    while (runTo < text.Length && IsHiragana(text[runTo])) runTo++;
                    // The run goes with the word it ends and the mark after it: 試してみてください。
                    var run = text[Math.Max(0, runFrom - 1)..Math.Min(text.Length, runTo + 1)];
                    Assert.True(Advance(text[from..to]) > width || (runTo > runFrom && Advance(run) > width),
                        $"{name} at {width}: '{line}' ends inside the word '{text[from..to]}'");
                }
                Assert.True(Advance(line) <= width + 0.01f, $"{name} at {width}: '{line}' is too wide");
            }
        }
    }

    [Fact]
    public void The_reported_thai_break_falls_between_words()
    {
        const string text = "บันทึกหน้าตัวอย่างไว้ในคลังรูปภาพของคุณแล้ว พิมพ์ออกมาหรือเปิดดูบนหน้าจอเพื่อทดลองใช้แอป";
        // Wide enough for "…พิมพ์ออกม" and not for "…พิมพ์ออกมา": the old wrap cut "มา" in two.
        var upToCut = text.IndexOf("ออกมา", StringComparison.Ordinal) + "ออกม".Length;
        var width = Advance(text[(text.IndexOf(' ') + 1)..upToCut]);
        var lines = LineBreaker.Wrap(text[(text.IndexOf(' ') + 1)..], width, Advance);
        Assert.DoesNotContain(lines, l => l.EndsWith("ออกม", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith('า'));
    }

    [Fact]
    public void Closing_marks_stay_with_the_word_before_them_and_a_word_wider_than_the_line_splits_between_clusters()
    {
        var lines = LineBreaker.Wrap("写真を保存しました。印刷してください。", 90, Advance);
        Assert.DoesNotContain(lines.Skip(1), l => l.StartsWith('。'));

        // A hyphen after one letter is part of the word ("E-Mail"); a compound's hyphen may end a line.
        var german = LineBreaker.Wrap("deinem E-Mail-Programm", 100, Advance);
        Assert.DoesNotContain(german, l => l.EndsWith("E-", StringComparison.Ordinal));

        // A path's leading slash stays with it; the slashes inside it may still end a line.
        var path = LineBreaker.Wrap("메일을 /tmp/a/b.eml 저장했어요.", 80, Advance);
        Assert.DoesNotContain(path, l => l.EndsWith(" /", StringComparison.Ordinal) || l == "/");
        Assert.Contains(path, l => l.Contains("/tmp", StringComparison.Ordinal));

        var long_ = LineBreaker.Wrap("Pneumonoultramicroscopicsilicovolcanoconiosis", 100, Advance);
        Assert.True(long_.Count > 1);
        Assert.All(long_, l => Assert.True(Advance(l) <= 100));
    }

    [Fact]
    public void Without_ICU_lines_still_break_at_spaces_and_between_clusters()
    {
        var lines = LineBreaker.Wrap("the small dinosaur ไดโนเสาร์ตัวน้อย", 90, Advance, opportunities: null);
        Assert.Equal("the small dinosaur ไดโนเสาร์ตัวน้อย".Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        Assert.All(lines, l => Assert.True(Advance(l) <= 90.01f, l));
        Assert.Contains("the small", lines);
    }
}

namespace Terralume.ArtGen.Gui;

/// <summary>The five main-menu buttons whose words are painted into the art.</summary>
enum MenuButton { Get, Buy, How, Try, Play }

/// <summary>
/// One language's button words. <see cref="Suffix"/> completes the sprite names the language controller asks for
/// ("get" + "Eng"); <see cref="Lang"/> is the BCP 47 tag that picks the face (regional CJK glyphs differ) and tells the
/// shaper the language. <see cref="TryNames"/> lists the try-the-app sprites when there is more than the usual one.
/// </summary>
sealed record MenuLanguage(string Suffix, string Lang, string Get, string Buy, string How, string Try, string Play)
{
    public string[] TryNames { get; init; } = [];

    public string Words(MenuButton b) => b switch
    {
        MenuButton.Get => Get,
        MenuButton.Buy => Buy,
        MenuButton.How => How,
        MenuButton.Try => Try,
        _ => Play,
    };

    public static string Prefix(MenuButton b) => b.ToString().ToLowerInvariant();
}

static class MenuWords
{
    // Written for young readers and their parents: short, friendly, in the familiar "you" where the language has one.
    public static readonly MenuLanguage[] Languages =
    [
        new("Eng", "en", "Get the book", "Buy the book", "How to play", "Try the app", "Play"),
        new("Ita", "it", "Scopri il libro", "Compra il libro", "Come si gioca", "Prova l’app", "Gioca"),
        new("Fr", "fr", "Procure-toi le livre", "Achète le livre", "Comment jouer", "Essaie l’appli", "Jouer"),
        new("Turk", "tr", "Kitabı edin", "Kitabı satın al", "Nasıl oynanır?", "Uygulamayı dene", "Oyna"),
        new("Kor", "ko", "책 만나보기", "책 구매하기", "놀이 방법", "앱 체험하기", "놀이 시작"),
        new("Spa", "es", "Consigue el libro", "Compra el libro", "Cómo jugar", "Prueba la app", "Jugar"),
        new("Fin", "fi", "Hanki kirja", "Osta kirja", "Näin pelaat", "Kokeile sovellusta", "Pelaa"),
        new("Dutch", "nl", "Haal het boek", "Koop het boek", "Zo speel je", "Probeer de app", "Spelen"),
        new("Jap", "ja", "えほんをゲット", "えほんをかう", "あそびかた", "アプリをためす", "あそぶ"),
        new("Czech", "cs", "Získej knihu", "Kup si knihu", "Jak hrát", "Vyzkoušej aplikaci", "Hrát"),
        new("Slov", "sk", "Získaj knihu", "Kúp si knihu", "Ako hrať", "Vyskúšaj aplikáciu", "Hrať"),
        new("Thai", "th", "รับหนังสือ", "ซื้อหนังสือ", "วิธีเล่น", "ลองใช้แอป", "เล่นเลย"),
        new("Mal", "ms", "Dapatkan buku", "Beli buku", "Cara bermain", "Cuba aplikasi", "Main"),
        new("Dan", "da", "Få bogen", "Køb bogen", "Sådan spiller du", "Prøv appen", "Spil"),
        new("Ger", "de", "Hol dir das Buch", "Kauf das Buch", "So spielst du", "App ausprobieren", "Spielen"),
        new("Tw", "zh-Hant", "取得繪本", "購買繪本", "玩法說明", "試用 App", "開始玩"),
        new("CN", "zh-Hans", "获取绘本", "购买绘本", "玩法说明", "试用 App", "开始玩"),
        // Brazil and Portugal share four buttons; only "try the app" differs ("o app" in Brazil, "a app" in Portugal).
        // Every other Portuguese-speaking country is shown the European wording too, under its own sprite name.
        new("Por", "pt", "Adquira o livro", "Compre o livro", "Como jogar", "Experimente o app", "Jogar")
        {
            TryNames = ["tryPor"],
        },
        new("Portugal", "pt-PT", "", "", "", "Experimente a app", "")
        {
            TryNames = ["tryPortugal", "tryPortgual"],
        },
        new("Nor", "nb", "Få boka", "Kjøp boka", "Slik spiller du", "Prøv appen", "Spill"),
        new("GR", "el", "Απόκτησε το βιβλίο", "Αγόρασε το βιβλίο", "Πώς παίζουμε", "Δοκίμασε την εφαρμογή", "Παίξε"),
    ];

    /// <summary>Every button sprite: its name, language and words. Sprites listed together share one picture.</summary>
    public static IEnumerable<(string[] Names, MenuLanguage Language, MenuButton Button)> Sprites()
    {
        foreach (var lang in Languages)
            foreach (var b in Enum.GetValues<MenuButton>())
            {
                if (lang.Words(b).Length == 0) continue;
                string[] names = b == MenuButton.Try && lang.TryNames.Length > 0 ? lang.TryNames : [MenuLanguage.Prefix(b) + lang.Suffix];
                yield return (names, lang, b);
            }
    }
}

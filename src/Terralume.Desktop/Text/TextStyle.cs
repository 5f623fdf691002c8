namespace Terralume.Desktop.Text;

public enum TextAlign { Left, Center, Right }

/// <summary>How a piece of UI text is set. <c>default</c> is regular weight, left aligned, one line per '\n', no wrapping.</summary>
/// <param name="Bold">Use the family's bold face; a face without one is emboldened by Skia instead.</param>
/// <param name="MaxWidth">Wrap lines wider than this many pixels. Null or ≤ 0 never wraps.</param>
/// <param name="Language">BCP-47 tag of the text ("ja", "zh-Hant", "ko", "th" ...). It picks the regional CJK face
/// (Han characters are drawn differently in each region) and is passed to HarfBuzz. When null, the CJK face is
/// guessed from the text: kana means Japanese, Hangul Korean, otherwise Simplified Chinese.</param>
/// <param name="Align">Placement of each line inside the bitmap when lines differ in width.</param>
public readonly record struct TextStyle(
    bool Bold = false,
    float? MaxWidth = null,
    string? Language = null,
    TextAlign Align = TextAlign.Left);

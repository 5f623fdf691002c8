/*
 * Turns lists of labelled numbers into self-contained SVG markup, returned as a string to be
 * placed in a page. Both chart methods work alike: they fix the canvas size from the item count,
 * scale each value against the largest, and append title, shapes and texts to one StringBuilder.
 * Items are drawn in the order given, so the caller sorts them. Nothing is shared between calls
 * but constants.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Terralume.Analytics.Server;

/// <summary>Bar charts drawn as inline SVG; every label is HTML-encoded, since the texts come from reports.</summary>
public static class SvgChart
{
    const int Width = 600, LabelWidth = 190, Row = 22, ValueWidth = 80;

    /// <summary>One horizontal bar per item, longest for the largest value.</summary>
    public static string Bars(string title, IReadOnlyList<(string Label, long Value)> items, Func<long, string> format, string colour)
    {
        // An empty list still gets one row, 22 + 30 = 52 high, which leaves room for "none" at y
        // 42.
        int height = Math.Max(1, items.Count) * Row + 30;
        // At least 1, so that a list of zeros gives empty bars instead of a division by zero.
        long max = Math.Max(1, items.Count == 0 ? 1 : items.Max(i => i.Value));
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"0\" y=\"16\" font-size=\"14\" font-weight=\"bold\">{E(title)}</text>");
        if (items.Count == 0) svg.Append("<text x=\"0\" y=\"42\" font-size=\"12\" fill=\"#777\">none</text>");
        for (int i = 0; i < items.Count; i++)
        {
            int y = 26 + i * Row;
            // The largest value fills 600 - 190 - 80 = 330 units; 50 against a maximum of 200 gets
            // 82.5. The invariant culture below keeps that decimal point, since a comma would
            // break the SVG number.
            double w = (Width - LabelWidth - ValueWidth) * (double)items[i].Value / max;
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth - 6}\" y=\"{y + 15}\" font-size=\"12\" text-anchor=\"end\">{E(Shorten(items[i].Label))}</text>");
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{LabelWidth}\" y=\"{y + 3}\" width=\"{w:0.#}\" height=\"{Row - 6}\" fill=\"{colour}\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth + w + 4:0.#}\" y=\"{y + 15}\" font-size=\"12\">{E(format(items[i].Value))}</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>One vertical bar per day, oldest on the left.</summary>
    public static string Columns(string title, IReadOnlyList<(string Label, long Value)> items, Func<long, string> format, string colour)
    {
        const int height = 210, top = 36, bottom = 40;
        // 7 days give 580 / 7 = 82, cut to 48; 200 days give 2, raised to 4, and the chart then
        // widens to 820.
        int barWidth = items.Count == 0 ? 1 : Math.Clamp((Width - 20) / items.Count, 4, 48);
        int width = Math.Max(Width, items.Count * barWidth + 20);
        long max = Math.Max(1, items.Count == 0 ? 1 : items.Max(i => i.Value));
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"0\" y=\"16\" font-size=\"14\" font-weight=\"bold\">{E(title)}</text>");
        if (items.Count == 0) svg.Append("<text x=\"0\" y=\"42\" font-size=\"12\" fill=\"#777\">none</text>");
        int plot = height - top - bottom;
        for (int i = 0; i < items.Count; i++)
        {
            double h = plot * (double)items[i].Value / max;
            int x = 10 + i * barWidth;
            // SVG's y grows downwards, so a bar starts at its top edge and all stand on y 170.
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x + 1}\" y=\"{top + plot - h:0.#}\" width=\"{barWidth - 2}\" height=\"{h:0.#}\" fill=\"{colour}\"><title>{E(items[i].Label)}: {E(format(items[i].Value))}</title></rect>");
            // Each column's figure on top of it while there is room for it: the chart reads without hovering.
            if (barWidth >= 30)
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + barWidth / 2}\" y=\"{top + plot - h - 3:0.#}\" font-size=\"9\" text-anchor=\"middle\" fill=\"#333\">{E(format(items[i].Value))}</text>");
            // Beyond 14 columns only some dates are written: with 30, every fifth. A ten-character
            // yyyy-MM-dd label loses its year.
            if (items.Count <= 14 || i % (items.Count / 7 + 1) == 0)
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + barWidth / 2}\" y=\"{height - bottom + 14}\" font-size=\"10\" text-anchor=\"middle\">{E(items[i].Label.Length >= 10 ? items[i].Label[5..] : items[i].Label)}</text>");
        }
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{width - 4}\" y=\"16\" font-size=\"10\" text-anchor=\"end\" fill=\"#555\">highest {E(format(max))}</text>");
        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// Cut before encoding, so that no HTML entity is split; the result has at most 28 characters.
    /// </summary>
    static string Shorten(string label) => label.Length == 0 ? "(unknown)" : label.Length > 28 ? label[..27] + "…" : label;

    /// <summary>
    /// Encodes quotes too, as the title also goes into an attribute.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text);
}

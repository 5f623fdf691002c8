using SkiaSharp;

namespace Terralume.Desktop.Text;

/// <summary>
/// The fonts that ship with the app (assets/fonts, made by assets/tools/fonts): Noto Sans, Noto Sans Thai and the
/// four regional CJK faces, regular and bold. They come before the system's fonts, so every language the app
/// speaks is drawn on a machine with no fonts installed. The CJK faces hold only the characters of the app's own
/// texts; anything else falls through to the system's faces.
/// </summary>
internal sealed class BundledFonts : IDisposable
{
    readonly Dictionary<(string Family, bool Bold), string> files = new(FamilyKey.Comparer);
    readonly Dictionary<(string Family, bool Bold), SKTypeface?> opened = new(FamilyKey.Comparer);
    readonly object gate = new();

    /// <summary>No bundled fonts: the system's alone.</summary>
    public static BundledFonts None => new(null);

    /// <param name="folder">The fonts folder; null or missing means none are bundled.</param>
    public BundledFonts(string? folder)
    {
        if (folder is null || !Directory.Exists(folder)) return;
        foreach (var path in Directory.EnumerateFiles(folder, "*.ttf"))
        {
            // File names are Family-Weight.ttf with the family's spaces left out ("NotoSansJP-Bold.ttf"); the
            // family's real name comes from the file itself when it is first opened.
            var stem = Path.GetFileNameWithoutExtension(path);
            int dash = stem.LastIndexOf('-');
            if (dash <= 0) continue;
            bool bold = stem[(dash + 1)..].Equals("Bold", StringComparison.OrdinalIgnoreCase);
            files[(SpacedFamily(stem[..dash]), bold)] = path;
        }
    }

    public int Count => files.Count;

    /// <summary>The bundled face of that family and weight, or null when none ships.</summary>
    public SKTypeface? Face(string family, bool bold)
    {
        lock (gate)
        {
            if (opened.TryGetValue((family, bold), out var face)) return face;
            face = files.TryGetValue((family, bold), out var path) ? SKTypeface.FromFile(path) : null;
            return opened[(family, bold)] = face;
        }
    }

    /// <summary>"NotoSansJP" → "Noto Sans JP": spaces before each capital that follows a lower-case letter, and before a run of capitals.</summary>
    internal static string SpacedFamily(string stem)
    {
        var sb = new System.Text.StringBuilder(stem.Length + 4);
        for (int i = 0; i < stem.Length; i++)
        {
            if (i > 0 && char.IsUpper(stem[i]) && char.IsLower(stem[i - 1])) sb.Append(' ');
            sb.Append(stem[i]);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var face in opened.Values) face?.Dispose();
            opened.Clear();
        }
    }

    static class FamilyKey
    {
        public static readonly IEqualityComparer<(string Family, bool Bold)> Comparer = new KeyComparer();

        sealed class KeyComparer : IEqualityComparer<(string Family, bool Bold)>
        {
            public bool Equals((string Family, bool Bold) a, (string Family, bool Bold) b) =>
                a.Bold == b.Bold && string.Equals(a.Family, b.Family, StringComparison.OrdinalIgnoreCase);

            public int GetHashCode((string Family, bool Bold) k) =>
                HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(k.Family), k.Bold);
        }
    }
}

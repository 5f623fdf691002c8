using System.Text.Json;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>A named part of an atlas image, in image pixels, with the edges kept unstretched when 9-sliced.</summary>
public sealed record AtlasSprite(string Name, UiRect Rect, UiBorder Border);

/// <summary>
/// Sprites cut from one image, read from <c>atlases/&lt;name&gt;.json</c>:
/// <code>
/// { "image": "atlases/menu.png", "pixelScale": 1,
///   "sprites": { "play": { "rect": [x, y, w, h], "border": [left, top, right, bottom] } },
///   "replacement": "menu_hd" }
/// </code>
/// Every key is optional. While <see cref="Replacement"/> is set, every lookup is forwarded to it, so widgets naming
/// this atlas switch images when the replacement is swapped (low- and high-resolution art chosen by screen size).
/// <c>pixelScale</c> is image pixels per canvas pixel: 2 for art drawn at double resolution, so its slice borders keep their size on screen.
/// </summary>
public sealed class Atlas
{
    static readonly HashSet<string> Keys = ["image", "pixelScale", "sprites", "replacement"];
    static readonly HashSet<string> SpriteKeys = ["rect", "border"];

    readonly Dictionary<string, AtlasSprite> _sprites;
    Atlas? _replacement;

    public Atlas(string name, string image, IEnumerable<AtlasSprite> sprites, float pixelScale = 1f)
    {
        if (pixelScale <= 0) throw new ArgumentOutOfRangeException(nameof(pixelScale), "pixel scale must be positive");
        Name = name;
        Image = image;
        PixelScale = pixelScale;
        _sprites = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    /// <summary>The image's asset path; empty for an atlas that only forwards.</summary>
    public string Image { get; }
    public float PixelScale { get; }
    public IReadOnlyDictionary<string, AtlasSprite> Sprites => _sprites;

    /// <summary>The name of the replacement given in the file, resolved by the library that loaded it.</summary>
    public string ReplacementName { get; private init; } = "";

    /// <summary>The atlas every lookup goes to while set. Setting one that leads back here throws.</summary>
    public Atlas? Replacement
    {
        get => _replacement;
        set
        {
            for (var a = value; a is not null; a = a._replacement)
                if (a == this) throw new InvalidOperationException($"atlas '{Name}' cannot be replaced by '{value!.Name}': the replacements would loop");
            _replacement = value;
        }
    }

    /// <summary>The atlas that really holds the sprites: the end of the replacement chain.</summary>
    public Atlas Resolved
    {
        get
        {
            var a = this;
            while (a._replacement is not null) a = a._replacement;
            return a;
        }
    }

    /// <summary>Finds a sprite in the resolved atlas; <paramref name="owner"/> is the atlas whose image holds it.</summary>
    public bool TryGetSprite(string name, out AtlasSprite sprite, out Atlas owner)
    {
        owner = Resolved;
        return owner._sprites.TryGetValue(name, out sprite!);
    }

    /// <summary>Reads an atlas file; a malformed one is a <see cref="FormatException"/> saying where.</summary>
    public static Atlas Parse(string name, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw Fail(name, $"line {ex.LineNumber + 1}", "not valid JSON: " + ex.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(name, "$", "an atlas file is a JSON object");
            foreach (var p in root.EnumerateObject())
                if (!Keys.Contains(p.Name)) throw Fail(name, "$." + p.Name, $"unknown key \"{p.Name}\"");

            var image = root.TryGetProperty("image", out var img) ? String(img, name, "$.image") : "";
            if (image.Length > 0 && !AssetRef.IsSafe(image)) throw Fail(name, "$.image", $"image path \"{image}\" must be relative and stay inside the assets folder");
            float pixelScale = 1f;
            if (root.TryGetProperty("pixelScale", out var ps))
            {
                pixelScale = ps.ValueKind == JsonValueKind.Number ? ps.GetSingle() : throw Fail(name, "$.pixelScale", "expected a number");
                if (pixelScale <= 0) throw Fail(name, "$.pixelScale", "must be above zero");
            }
            var replacement = root.TryGetProperty("replacement", out var r) ? String(r, name, "$.replacement") : "";

            var sprites = new List<AtlasSprite>();
            if (root.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object) throw Fail(name, "$.sprites", "expected an object of sprite names");
                foreach (var s in list.EnumerateObject()) sprites.Add(ParseSprite(name, s.Name, s.Value));
            }
            if (sprites.Count > 0 && image.Length == 0) throw Fail(name, "$.image", "an atlas with sprites needs an image");
            return new Atlas(name, image, sprites, pixelScale) { ReplacementName = replacement };
        }
    }

    static AtlasSprite ParseSprite(string atlas, string sprite, JsonElement v)
    {
        var place = $"$.sprites.{sprite}";
        if (v.ValueKind != JsonValueKind.Object) throw Fail(atlas, place, "a sprite is an object with a \"rect\"");
        foreach (var p in v.EnumerateObject())
            if (!SpriteKeys.Contains(p.Name)) throw Fail(atlas, $"{place}.{p.Name}", $"unknown key \"{p.Name}\"");
        if (!v.TryGetProperty("rect", out var rv)) throw Fail(atlas, place, "a sprite needs a \"rect\"");
        var r = Numbers(rv, atlas, place + ".rect");
        if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0) throw Fail(atlas, place + ".rect", "needs x, y from 0 and a width and height above 0");
        var border = default(UiBorder);
        if (v.TryGetProperty("border", out var bv))
        {
            var b = Numbers(bv, atlas, place + ".border");
            if (b.Any(x => x < 0) || b[0] + b[2] > r[2] || b[1] + b[3] > r[3])
                throw Fail(atlas, place + ".border", "edges must be 0 or more and fit inside the rect");
            border = new UiBorder(b[0], b[1], b[2], b[3]);
        }
        return new AtlasSprite(sprite, new UiRect(r[0], r[1], r[2], r[3]), border);
    }

    static float[] Numbers(JsonElement v, string atlas, string place)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Fail(atlas, place, "expected a list of 4 numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    static string String(JsonElement v, string atlas, string place) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(atlas, place, "expected a string");

    static FormatException Fail(string atlas, string place, string problem) => new($"atlases/{atlas}.json at {place}: {problem}");

    public override string ToString() => Name;
}

/*
 * Turns an image and its JSON description into a read-only lookup from sprite name to pixel
 * rectangle and nine-patch border. Load fetches both resources and hands them to Parse, which
 * checks the description step by step and throws at the first problem, so the private constructor
 * receives only a list that has passed those checks. The instance is not changed after that;
 * lookups go through a dictionary, while a separate array keeps the listed order. Broken content
 * surfaces as InvalidDataException with the description's path, and missing resources as
 * FileNotFoundException.
 */
using System.Globalization;
using System.Text.Json;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Images;

/// <summary>
/// A texture holding many named sprites, loaded from "Atlases/&lt;name&gt;.png" and its description
/// "Atlases/&lt;name&gt;.json":
/// <code>
/// { "format": 1, "width": 256, "height": 128, "pixelsPerUnit": 1,
///   "sprites": [ { "name": "panel", "x": 0, "y": 0, "w": 96, "h": 96, "border": [32, 32, 32, 32] } ] }
/// </code>
/// Rectangles are in pixels from the image's top-left; "border" (left, top, right, bottom) is optional and makes the
/// sprite a nine-patch. "pixelsPerUnit" (default 1) lets an atlas be drawn at a higher resolution than the UI units.
/// </summary>
public sealed class Atlas
{
    /// <summary>
    /// Parse accepts exactly this value, so raising it makes descriptions that carry the old number
    /// fail to load.
    /// </summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<string, AtlasSprite> _sprites;
    /// <summary>
    /// Kept beside the dictionary because a Dictionary does not promise to enumerate in insertion
    /// order.
    /// </summary>
    private readonly string[] _names;

    private Atlas(string name, Texture texture, float pixelsPerUnit, List<AtlasSprite> sprites)
    {
        Name = name;
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        _names = [.. sprites.Select(s => s.Name)];
        // ToDictionary throws on a repeated key; Parse has already refused duplicates with the
        // same ordinal comparison, so names differing only in case stay separate sprites.
        _sprites = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Atlas pixels per UI unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The sprite names in the order the description lists them.</summary>
    public IReadOnlyList<string> SpriteNames => _names;

    public static string ImagePath(string name) => $"Atlases/{name}.png";

    public static string DescriptionPath(string name) => $"Atlases/{name}.json";

    public bool Contains(string spriteName) => _sprites.ContainsKey(spriteName);

    /// <summary>
    /// On false the sprite is null in spite of its non-nullable type, so callers must test the
    /// result first. The indexer is the variant that throws for an unknown name.
    /// </summary>
    public bool TryGetSprite(string spriteName, out AtlasSprite sprite) => _sprites.TryGetValue(spriteName, out sprite!);

    public AtlasSprite this[string spriteName] =>
        _sprites.TryGetValue(spriteName, out var s) ? s : throw new KeyNotFoundException($"Atlas '{Name}' has no sprite '{spriteName}'");

    /// <summary>Loads an atlas from resources; a missing file or a description that does not fit its image is an error.</summary>
    public static Atlas Load(IResources resources, string name)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The description is read first, so when it is missing the image is not loaded at all.
        string json = resources.ReadText(DescriptionPath(name)) ?? throw new FileNotFoundException($"Atlas description '{DescriptionPath(name)}' is missing");
        Texture texture = resources.LoadTexture(ImagePath(name)) ?? throw new FileNotFoundException($"Atlas image '{ImagePath(name)}' is missing");
        return Parse(name, json, texture);
    }

    /// <summary>Reads and validates a description against its texture.</summary>
    public static Atlas Parse(string name, string json, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(texture);
        string where = DescriptionPath(name);
        JsonDocument doc;
        try
        {
            // A valid description nests four deep (root, sprites array, sprite, border array), so
            // 8 leaves room for extra data; anything deeper raises a JsonException and is reported
            // as invalid JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: not valid JSON ({e.Message})", e);
        }

        // The elements read below are views into the document and must not outlive it. What the
        // atlas keeps is strings and numbers taken out of them.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad(where, "the top level must be an object");
            }

            // Checked before the other fields, so a description in another format is reported as
            // that and not as a missing or odd field.
            int format = Int(root, "format", where);
            if (format != FormatVersion)
            {
                throw Bad(where, $"format {format.ToString(CultureInfo.InvariantCulture)} is not supported (expected {FormatVersion.ToString(CultureInfo.InvariantCulture)})");
            }

            int width = Int(root, "width", where), height = Int(root, "height", where);
            // Sprite rectangles are pixel positions in this very image, so one exported at another
            // size would cut every sprite in the wrong place.
            if (width != texture.Width || height != texture.Height)
            {
                throw Bad(where, $"says {Size(width, height)} but the image is {Size(texture.Width, texture.Height)}");
            }

            float ppu = 1;
            if (root.TryGetProperty("pixelsPerUnit", out JsonElement ppuElement))
            {
                // The kind is tested first because TryGetSingle throws on an element that is not a
                // number. Infinity needs its own test since it passes as greater than 0; sprite
                // sizes are divided by this value.
                if (ppuElement.ValueKind != JsonValueKind.Number || !ppuElement.TryGetSingle(out ppu) || !(ppu > 0) || float.IsInfinity(ppu))
                {
                    throw Bad(where, "\"pixelsPerUnit\" must be a positive number");
                }
            }

            if (!root.TryGetProperty("sprites", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw Bad(where, "\"sprites\" must be an array");
            }

            var sprites = new List<AtlasSprite>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (JsonElement item in list.EnumerateArray())
            {
                // Until the name is known, errors point to the entry by its zero-based position;
                // after that, by name.
                string at = $"{where}: sprite {index.ToString(CultureInfo.InvariantCulture)}";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"{at} must be an object");
                }

                // A missing, non-string or empty name all become "" and share one error.
                string spriteName = item.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                if (spriteName.Length == 0)
                {
                    throw new InvalidDataException($"{at} needs a non-empty \"name\"");
                }

                at = $"{where}: sprite '{spriteName}'";
                if (!seen.Add(spriteName))
                {
                    throw new InvalidDataException($"{at} is listed twice");
                }

                int x = Int(item, "x", at), y = Int(item, "y", at), w = Int(item, "w", at), h = Int(item, "h", at);
                // Touching the far edge is allowed: in a 256 wide image x 160 with w 96 ends at
                // 256 and passes, while x 161 ends at 257 and is refused.
                if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > width || y + h > height)
                {
                    throw new InvalidDataException($"{at}: rectangle {x.ToString(CultureInfo.InvariantCulture)},{y.ToString(CultureInfo.InvariantCulture)} {Size(w, h)} lies outside the {Size(width, height)} image or is empty");
                }

                var border = SpriteBorder.None;
                if (item.TryGetProperty("border", out JsonElement b))
                {
                    border = Border(b, at);
                    // Opposite borders may meet but not cross, or NineSlice would get a centre
                    // with its edges swapped. At w 96, 32 + 32 leaves a centre of 32, and 48 + 48
                    // leaves an empty one, which it skips.
                    if (border.Left + border.Right > w || border.Top + border.Bottom > h)
                    {
                        throw new InvalidDataException($"{at}: border is wider or taller than the sprite");
                    }
                }

                sprites.Add(new AtlasSprite(spriteName, new RectF(x, y, w, h), border));
                index++;
            }

            return new Atlas(name, texture, ppu, sprites);
        }
    }

    private static SpriteBorder Border(JsonElement b, string at)
    {
        if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4)
        {
            throw new InvalidDataException($"{at}: \"border\" must be [left, top, right, bottom]");
        }

        Span<int> v = stackalloc int[4];
        int i = 0;
        foreach (JsonElement e in b.EnumerateArray())
        {
            // The length check above keeps i within the four slots. A fraction such as 1.5 makes
            // TryGetInt32 return false, so it is refused, not rounded.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out v[i]) || v[i] < 0)
            {
                throw new InvalidDataException($"{at}: \"border\" values must be whole numbers of 0 or more");
            }

            i++;
        }

        return new SpriteBorder(v[0], v[1], v[2], v[3]);
    }

    private static int Int(JsonElement obj, string property, string at)
    {
        if (!obj.TryGetProperty(property, out JsonElement e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int value))
        {
            throw new InvalidDataException($"{at}: \"{property}\" must be a whole number");
        }

        return value;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    private static InvalidDataException Bad(string where, string what) => new($"{where}: {what}");

    private static string Size(int w, int h) => string.Create(CultureInfo.InvariantCulture, $"{w}×{h}");

    public override string ToString() => Name;
}

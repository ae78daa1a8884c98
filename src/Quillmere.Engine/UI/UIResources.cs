using System.Runtime.CompilerServices;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI;

/// <summary>
/// The fonts and atlases of one set of resources, each loaded once on first use. They are read-only data of the
/// resources, so hosts that share resources share them; tests with their own resources get their own.
/// </summary>
public sealed class UIResources
{
    private static readonly ConditionalWeakTable<IResources, UIResources> Cache = [];

    private readonly IResources _resources;
    private readonly Dictionary<string, Atlas> _atlases = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private Typeface? _icons;

    private UIResources(IResources resources) => _resources = resources;

    /// <summary>The app's fonts: the text family and the icon font.</summary>
    public FontLibrary Fonts => FontLibrary.For(_resources);

    /// <summary>The text family labels use unless told otherwise.</summary>
    public Typeface TextTypeface => Fonts.Text;

    /// <summary>The icon font as a family of its own, for labels that show icons.</summary>
    public Typeface IconTypeface
    {
        get
        {
            lock (_lock)
            {
                return _icons ??= new Typeface(Fonts.Icons);
            }
        }
    }

    public static UIResources For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return For(host.Services.Resources);
    }

    public static UIResources For(IResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return Cache.GetValue(resources, static r => new UIResources(r));
    }

    /// <summary>
    /// Parses the fonts and the named atlases now, on the calling thread, which may be any: a program calls it on a
    /// worker while its window opens, so that the first screens find them parsed. A file that fails to load is left
    /// for its first use to report.
    /// </summary>
    public void Preload(params string[] atlases)
    {
        ArgumentNullException.ThrowIfNull(atlases);
        try
        {
            _ = Fonts;
            foreach (string name in atlases)
            {
                Atlas(name);
            }
        }
#pragma warning disable CA1031 // Not loading ahead changes nothing: the first use loads again and reports the fault.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>The atlas "Atlases/&lt;name&gt;", loaded and validated on first use.</summary>
    public Atlas Atlas(string name)
    {
        lock (_lock)
        {
            if (!_atlases.TryGetValue(name, out var atlas))
            {
                atlas = Images.Atlas.Load(_resources, name);
                _atlases[name] = atlas;
            }

            return atlas;
        }
    }
}

using System.Numerics;
using Managers;
using Quillmere.Engine;
using Core.Hosting;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Immediate;
using Quillmere.Engine.UI.Look;

namespace Test.IMGUI;

/// <summary>
/// The hidden panel of tester tools, drawn over every screen once the Profile tab has been knocked on the profile
/// screen the right number of times. It lives on the shell for the whole run; only a developer build has one.
/// </summary>
public sealed class TestGUIMain : Component
{
    /// <summary>The letter the profile screen knocks with.</summary>
    public const string KNOCK_LETTER = "P";

    /// <summary>Ten knocks of the profile screen's letter.</summary>
    public static readonly string KnockCode = string.Concat(Enumerable.Repeat(KNOCK_LETTER, 10));

    public const float YSTART = 100;

    /// <summary>Logged when the knocks open the panel.</summary>
    public const string OPENED_LINE = "Test GUI opened";

    private static readonly RunLocal<TestGUIMain?> _instance = new();

    private readonly float _shiftAmount = 500;
    private readonly float _defaultWidth = 600;
    private readonly float _defaultHeight = 800;
    private readonly float yStart = YSTART;
    private string _codeSoFar = "";
    private float _horizRatio = 1;
    private float _vertRatio = 1;
    private float _minScaleRatio = 1;

    public static TestGUIMain? Instance => _instance.ValueOrDefault is { IsDestroyed: false } gui ? gui : null;

    public enum PanelNameID
    {
        Gen = 0,
        Ann = 1,
        Ach = 2,
        Puz = 3,
        Inv = 4,
    }

    public GuiSkin TestGUISkin { get; set; } = DeveloperGuiSkin.Panel;

    public int toolbarInt { get; set; }

    public IReadOnlyList<string> toolbarStrings { get; } = ["Gen", "Ann", "Ach", "Puz", "Inv"];

    public bool TestingEnabled { get; set; }

    public bool Collapsed { get; set; } = true;

    public bool Shifted { get; set; }

    public GeneralPane generalPane { get; private set; } = null!;

    public AnnouncementsPane announcementsPane { get; private set; } = null!;

    public AchievementsPane achievementsPane { get; private set; } = null!;

    public PuzzlesPane puzzlePane { get; private set; } = null!;

    public InventoryPane inventoryPane { get; private set; } = null!;

    /// <summary>The touch blocker shown behind the expanded panel.</summary>
    public SceneObject? _windowBg { get; init; }

    public ImmediateGuiHost? Gui { get; init; }

    /// <summary>Where the announcement buttons go.</summary>
    public IAnnouncementTestControls Announcements { get; init; } = new ManagerAnnouncementTestControls();

    /// <summary>Knocks received since the last match or reset.</summary>
    public string CodeSoFar => _codeSoFar;

    public float yShiftStart => yStart + _shiftAmount;

    public void Init()
    {
        _instance.Value = this;
        _codeSoFar = "";
        generalPane = new GeneralPane();
        announcementsPane = new AnnouncementsPane(Announcements);
        achievementsPane = new AchievementsPane(HostServices.Now.Date);
        puzzlePane = new PuzzlesPane();
        inventoryPane = new InventoryPane();
        _windowBg?.SetActive(false);
        ComputeScale();
        if (Gui is { } host)
        {
            host.Remove(OnGUI);
            host.Add(OnGUI);
        }
    }

    /// <summary>One knock; the panel opens when the last knocks spell the code, and a buffer past its length starts over.</summary>
    public void Knock(string letter)
    {
        _codeSoFar += letter;
        if (string.Equals(_codeSoFar, KnockCode, StringComparison.Ordinal))
        {
            AudioService.PlayAudio(AudioService.SFX_COIN_REWARD_CLIP);
            TestingEnabled = true;
            _codeSoFar = "";
            Logger.Info(OPENED_LINE);
        }
        else if (_codeSoFar.Length > KnockCode.Length)
        {
            _codeSoFar = "";
        }
    }

    public void OnGUI(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!TestingEnabled || !GameController.HasInstance)
        {
            _windowBg?.SetActive(false);
            return;
        }

        // The window may have changed shape since the panel was made; the 600 by 800 layout fills its smaller side.
        ComputeScale();
        gui.Skin = TestGUISkin;
        gui.Matrix = Matrix3x2.CreateScale(_minScaleRatio);
        _windowBg?.SetActive(!Collapsed);
        gui.BeginArea(new RectF(0, Shifted ? yShiftStart : yStart, _defaultWidth, _defaultHeight));
        gui.BeginVertical();
        if (gui.Button(Collapsed ? "Expand" : "Collapse"))
        {
            Collapsed = !Collapsed;
            Logger.Info(Collapsed ? "Test GUI collapsed" : "Test GUI expanded");
        }

        if (gui.Button("Shift"))
        {
            Shifted = !Shifted;
        }

        if (gui.Button("Close"))
        {
            TestingEnabled = false;
            Logger.Info("Test GUI closed");
        }

        gui.EndVertical();
        if (!Collapsed)
        {
            int chosen = gui.Toolbar(toolbarInt, toolbarStrings);
            if (chosen != toolbarInt)
            {
                toolbarInt = chosen;
                Logger.Info("Test GUI tab shown: " + toolbarStrings[chosen]);
            }

            switch ((PanelNameID)toolbarInt)
            {
                case PanelNameID.Gen:
                    generalPane.Draw(gui, this);
                    break;
                case PanelNameID.Ann:
                    announcementsPane.Draw(gui);
                    break;
                case PanelNameID.Ach:
                    achievementsPane.Draw(gui);
                    break;
                case PanelNameID.Puz:
                    puzzlePane.Draw(gui, Clock.DeltaTime);
                    break;
                case PanelNameID.Inv:
                    inventoryPane.Draw(gui);
                    break;
            }
        }

        gui.EndArea();
    }

    protected override void OnDestroy()
    {
        Gui?.Remove(OnGUI);
        if (_instance.ValueOrDefault == this)
        {
            _instance.Value = null;
        }
    }

    private void ComputeScale()
    {
        _horizRatio = Screen.Width / _defaultWidth;
        _vertRatio = Screen.Height / _defaultHeight;
        _minScaleRatio = Math.Max(0.01f, Math.Min(_horizRatio, _vertRatio));
    }
}

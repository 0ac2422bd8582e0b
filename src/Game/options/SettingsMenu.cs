using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>
/// The settings screen: lane keys rebound by pressing the new key, volume, fullscreen, the
/// frame meter and the judgement offset with its tap-along. Every change is kept at once.
/// </summary>
public sealed class SettingsMenu : Behaviour, IKeyListener
{
    public const string SceneName = "Settings";
    /// <summary>The way back from the page shown over a level.</summary>
    public const string OverlayBackButton = "SettingsBackButton";
    /// <summary>The tap-along beat: 100 beats a minute, slow enough to tap calmly.</summary>
    public const double BeatSeconds = 0.6;

    /// <summary>Key buttons, lane by lane, slot by slot.</summary>
    public Button[] keyButtons = Array.Empty<Button>();
    public Label keyStatus = null!;
    /// <summary>Per row of <see cref="OptionTable.OnScreen"/>: a stepper's value label, or null.</summary>
    public Label?[] optionValues = Array.Empty<Label?>();
    /// <summary>Per row of <see cref="OptionTable.OnScreen"/>: a toggle's button, or null.</summary>
    public Button?[] optionToggles = Array.Empty<Button?>();
    /// <summary>The line under the song sound's row: its hint, or why the SoundFont chosen is not what plays.</summary>
    public Label? soundFontHint;
    public Button noFailButton = null!;
    public Button mirrorButton = null!;
    public GameObject calibration = null!;
    /// <summary>The rest of the screen, put away while tapping along.</summary>
    public GameObject page = null!;
    public Label calibrationStatus = null!;
    public Label calibrationHint = null!;

    public const string HearHint = "Press any key, or Tap, on each beat you hear";
    public const string SeeHint = "No sound device: press any key, or Tap, as the ring pulses";
    public GameObject beatPulse = null!;
    public Button useButton = null!;
    public AudioSource beatSource = null!;
    public AudioClip beatClip = null!;
    public string returnTo = Level.Names.MainMenuScene;
    /// <summary>When the page is shown over a level: the object that holds it, hidden again by Back.</summary>
    public GameObject? overlay;
    /// <summary>Shown again when the page over a level closes (the pause panel).</summary>
    public GameObject? reopen;
    /// <summary>The level's lane buttons, whose captions follow the keys as rebound.</summary>
    public Button[] laneButtons = Array.Empty<Button>();
    /// <summary>The level under the page is mirrored: each lane button shows the keys of its side.</summary>
    public bool mirrorLanes;

    private KeyBindings bindings = null!;
    private GameOptions options = null!;
    private int picking = -1;
    private TapCalibration? tapping;
    private double nextBeat;
    private double lastBeat = double.NegativeInfinity;
    private int? suggestion;
    private int fontsSeen = -1;

    /// <summary>The run's: the SoundFont whose read the song sound's row tells of, and whether the host's sound is heard.</summary>
    public GameServices services = null!;
    private SoundFonts Fonts => services.Fonts;

    public bool Listening => picking >= 0 || tapping != null;
    /// <summary>The slot waiting for a key (lane * slots + slot), or -1.</summary>
    public int Picking => picking;
    public KeyBindings Bindings => bindings;
    public GameOptions Options => options;

    protected override void OnCreate()
    {
        bindings = KeyBindings.Load(Engine.Settings);
        options = GameOptions.Load(Engine.Settings);
        Show();
    }

    protected override void OnFrame()
    {
        // F3 and F11 work here too; keep their buttons telling the truth.
        var store = Engine.Settings;
        var changed = false;
        foreach (var row in OptionTable.OnScreen)
        {
            if (row.Kind != OptionKind.Toggle) continue;
            var kept = row.Read(store);
            if (kept == options[row]) continue;
            options[row] = kept;
            changed = true;
        }
        // A SoundFont is read off the game's thread: once the read is over the row says how it went.
        if (changed || Fonts.Version != fontsSeen) Show();
        if (tapping == null) return;
        var now = Engine.Time;
        while (now >= nextBeat - 1e-9)
        {
            beatSource.PlayOneShot(beatClip);
            lastBeat = nextBeat;
            nextBeat += BeatSeconds;
        }
        beatPulse.SetActive(now - lastBeat < 0.12);
    }

    // ---- keys ----

    /// <summary>A key button: the next key pressed goes into that slot ("star.1").</summary>
    public void PickKey(string slot)
    {
        StopTapping();
        var dot = slot.IndexOf('.');
        var lane = Array.FindIndex(LaneInfo.All, l => l.NoteTag.Equals(slot[..dot], StringComparison.OrdinalIgnoreCase));
        picking = lane * KeyBindings.Slots + int.Parse(slot[(dot + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        keyStatus.SetText($"Press the new key for the {LaneInfo.All[lane].NoteTag.ToLowerInvariant()} lane (Esc: keep it)");
        Show();
    }

    public void OnKey(GameKey key)
    {
        if (tapping != null)
        {
            if (key == GameKey.Escape) StopTapping();
            else Tap();
            return;
        }
        if (picking < 0) return;
        var lane = (Lane)(picking / KeyBindings.Slots);
        var slot = picking % KeyBindings.Slots;
        picking = -1;
        if (key == GameKey.Escape)
        {
            keyStatus.SetText($"Esc is kept for going back: the {LaneInfo.Of(lane).NoteTag.ToLowerInvariant()} lane keeps {GameKeys.Name(bindings[lane, slot])}");
            Show();
            return;
        }
        var result = bindings.Rebind(lane, slot, key);
        keyStatus.SetText(result.Outcome == RebindOutcome.Refused ? "Not taken: " + result.Reason : result.Reason);
        if (result.Outcome != RebindOutcome.Refused) bindings.Save(Engine.Settings);
        Show();
    }

    public void ResetKeys()
    {
        picking = -1;
        bindings.Reset();
        bindings.Save(Engine.Settings);
        keyStatus.SetText("Lane keys are back to " + bindings.DescribeAll());
        Show();
    }

    // ---- sound, window, timing ----

    /// <summary>A stepper's "-": the option kept under the key, one step down.</summary>
    public void Down(string key) => Step(key, -1);

    /// <summary>A stepper's "+": the option kept under the key, one step up.</summary>
    public void Up(string key) => Step(key, +1);

    /// <summary>A toggle's button: the option kept under the key, off to on or back.</summary>
    public void Flip(string key)
    {
        var row = OptionTable.ByKey(key)!;
        Change(() => options[row] = options[row] == 1 ? 0 : 1);
    }

    private void Step(string key, int direction)
    {
        var row = OptionTable.ByKey(key)!;
        Change(() => options[row] = row.Clamp(options[row] + direction * row.Step));
    }

    // The mods, on the left under the keys: they start with the next level.
    public void ToggleNoFail() => Flip(OptionTable.NoFail.Key);
    public void ToggleMirror() => Flip(OptionTable.Mirror.Key);

    private void Change(Action change)
    {
        picking = -1;
        change();
        options.Save(Engine.Settings);
        Show();
    }

    // ---- tap-along ----

    public void StartTapping()
    {
        picking = -1;
        tapping = new TapCalibration(BeatSeconds, Engine.Time + 1.0);
        nextBeat = tapping.FirstBeat;
        suggestion = null;
        calibration.SetActive(true);
        page.SetActive(false);
        useButton.Interactable = false;
        // Without a sound device the beat is only seen.
        calibrationHint.SetText(services.SoundFacts is { Audible: true } ? HearHint : SeeHint);
        tapping.Suggest(out var message);
        calibrationStatus.SetText(message);
        Show();
    }

    /// <summary>A tap from the Tap button, or any key while tapping along.</summary>
    public void Tap()
    {
        if (tapping == null) return;
        tapping.Tap(Engine.Time);
        suggestion = tapping.Suggest(out var message);
        calibrationStatus.SetText(message);
        useButton.Interactable = suggestion != null;
        if (suggestion != null) useButton.Caption = $"Use {suggestion} ms";
    }

    public void UseSuggestion()
    {
        if (suggestion is not { } ms) return;
        var chosen = ms;
        StopTapping();
        Change(() => options.OffsetMs = chosen);
    }

    public void StopTapping()
    {
        tapping = null;
        calibration.SetActive(false);
        page.SetActive(true);
    }

    public void Back()
    {
        if (tapping != null)
        {
            StopTapping();
            return;
        }
        if (overlay == null)
        {
            Engine.LoadScene(returnTo);
            return;
        }
        picking = -1;
        for (var i = 0; i < laneButtons.Length && i < LaneInfo.Count; i++)
            laneButtons[i].Caption = bindings.First((Lane)(mirrorLanes ? LaneInfo.Count - 1 - i : i));
        overlay.SetActive(false);
        reopen?.SetActive(true);
    }

    /// <summary>Shows the page over a level (from the pause panel), hiding what it was opened from.</summary>
    public void Open()
    {
        if (overlay == null) return;
        reopen?.SetActive(false);
        overlay.SetActive(true);
        if (bindings != null) Show();
    }

    private void Show()
    {
        for (var i = 0; i < keyButtons.Length; i++)
        {
            var key = bindings[(Lane)(i / KeyBindings.Slots), i % KeyBindings.Slots];
            keyButtons[i].Caption = i == picking ? "press a key" : GameKeys.Name(key);
        }
        for (var i = 0; i < OptionTable.OnScreen.Length; i++)
        {
            var row = OptionTable.OnScreen[i];
            var shown = row.Show(options[row]);
            if (row == OptionTable.SoundFont) shown = SoundFontShown(row, shown);
            if (i < optionValues.Length && optionValues[i] is { } value) value.SetText(shown);
            if (i < optionToggles.Length && optionToggles[i] is { } toggle) toggle.Caption = shown;
        }
        noFailButton.Caption = "No fail: " + OptionTable.NoFail.Show(options[OptionTable.NoFail]);
        mirrorButton.Caption = "Mirror: " + OptionTable.Mirror.Show(options[OptionTable.Mirror]);
    }

    /// <summary>
    /// The song sound's value and the line under it: a SoundFont that could not be used is not
    /// shown as if it played; the row says the game's own does, and why.
    /// </summary>
    private string SoundFontShown(OptionRow row, string chosen)
    {
        var fonts = Fonts;
        fontsSeen = fonts.Version;
        var trouble = fonts.Ready ? fonts.Trouble : null;
        soundFontHint?.SetText(trouble ?? row.Hint ?? "");
        if (soundFontHint != null) soundFontHint.Colour = trouble != null ? TroubleInk : Layout.Ink.WithAlpha(190);
        return trouble != null ? OptionTable.SoundFont.Show(-1) : chosen;
    }

    private static readonly Rgba TroubleInk = new(255, 170, 150);
}

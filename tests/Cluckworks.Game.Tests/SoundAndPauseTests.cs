/*
 * Checks the game's sounds, its pause and its settings by booting the whole game and watching what
 * comes out. FakeAudio is put into GamePlatform.Audio and notes the loads, plays and music calls
 * it receives, which the sound tests then compare with what play should have caused. The pause and
 * settings tests work from the player's side instead: they press keys and click buttons through
 * the runtime's input, step the host, and read the open windows, the time scale and the store.
 * GamePlatform.Audio is static, so it matters whether it is set before or after the boot.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>An audio output that records what the game asks of it; files starting with "broken" do not decode.</summary>
internal sealed class FakeAudio : IAudioOutput
{
    public readonly List<string> Loaded = new();
    public readonly List<(string clip, float volume, float pitch)> Played = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Starts at -1, outside the 0 to 1 range of a real volume, so a test can tell "never set" from
    /// silence.
    /// </summary>
    public float Master = -1;

    /// <summary>
    /// Clip names by handle: the number Load returns is an index into this list, which is how a
    /// later play call is turned back into a name. Entries are never removed, so handles stay
    /// valid.
    /// </summary>
    private readonly List<string> _names = new();

    /// <summary>
    /// Sounds and music share one run of handles, 0 for the first clip loaded, 1 for the next. A
    /// file whose first six bytes read "broken" gives -1 and leaves both lists untouched, while a
    /// file shorter than that counts as good. A missing file throws from ReadAllBytes.
    /// </summary>
    private int Load(string path)
    {
        var head = File.ReadAllBytes(path);
        if (head.Length >= 6 && System.Text.Encoding.ASCII.GetString(head, 0, 6) == "broken") return -1;
        Loaded.Add(Path.GetFileNameWithoutExtension(path));
        _names.Add(Path.GetFileNameWithoutExtension(path));
        return _names.Count - 1;
    }

    public int LoadSound(string path) => Load(path);
    public int LoadMusic(string path) => Load(path);
    /// <summary>
    /// The handle is used as an index without a check, so passing on the -1 of a failed load would
    /// throw here rather than be recorded.
    /// </summary>
    public void PlaySound(int sound, float volume, float pitch) => Played.Add((_names[sound], volume, pitch));
    public void PlayMusic(int music) => Calls.Add("play " + _names[music]);
    public void StopMusic() => Calls.Add("stop");
    public void SetMusicPaused(bool paused) => Calls.Add(paused ? "pause" : "resume");
    /// <summary>
    /// Not recorded, so no test can judge the music's own volume from this class.
    /// </summary>
    public void SetMusicVolume(float volume) { }
    public void SetMasterVolume(float volume) => Master = volume;
    public void Update() { }

    /// <summary>
    /// Evaluated anew each time it is enumerated, so it follows Played as sounds are added or the
    /// list is cleared.
    /// </summary>
    public IEnumerable<string> PlayedNames => Played.Select(p => p.clip);
}

public sealed class SoundTests
{
    /// <summary>
    /// The output has to be in place before BootToBattle, as the clips are loaded and the music
    /// started during the boot; set later, Loaded would miss them. The caller owns the fixture,
    /// which is why the tests hold it in a using variable named _.
    /// </summary>
    private static (GameFixture fx, FakeAudio audio) Boot(MemoryStore? store = null, string? content = null)
    {
        var fx = new GameFixture(store, contentRoot: content);
        var audio = new FakeAudio();
        GamePlatform.Audio = audio;
        fx.BootToBattle();
        fx.Host.Step(2);
        return (fx, audio);
    }

    [Fact]
    public void AtStartEveryClipIsLoadedOnceAndTheMusicLoops()
    {
        var (fx, audio) = Boot();
        using var _ = fx;
        // Both sides are sorted, so the load order is free, but a clip loaded twice or not at all
        // makes the lists differ.
        Assert.Equal(SoundName.Effects.Append(SoundName.Music).OrderBy(n => n), audio.Loaded.OrderBy(n => n));
        Assert.Equal(new[] { "play " + SoundName.Music }, audio.Calls);
        Assert.Equal(SettingsMgr.DefaultVolume / 100f, audio.Master);
        Assert.True(SoundMgr.Instance.MusicPlaying);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void AClipDoesNotStartAgainWithinItsCoolDown()
    {
        var (fx, audio) = Boot();
        using var _ = fx;
        var mgr = SoundMgr.Instance;
        audio.Played.Clear();
        // A payment step every 0.1 s for 2 s: the clink is held to its own cool-down, not one per step.
        for (int i = 0; i < 20; i++)
        {
            // Twenty requests 0.1 s apart, of which about every second one may sound: 9 to 11
            // clinks in 2 s means one every 0.2 s or so. The range leaves room for frames that
            // fall just before or after the end of the cool-down.
            SoundMgr.Play(SoundName.Coin, 0.6f, 1f, SoundMgr.CoinCD);
            fx.Host.RunSeconds(0.1);
        }
        int clinks = audio.PlayedNames.Count(n => n == SoundName.Coin);
        Assert.InRange(clinks, 9, 11);

        audio.Played.Clear();
        // PlaySound returns whether the clip really started. The refused second call adds nothing
        // to Played, so the count below is 2 after three calls.
        Assert.True(mgr.PlaySound(SoundName.Button));
        Assert.False(mgr.PlaySound(SoundName.Button)); // the default cool-down (playCD)
        fx.Host.RunSeconds(mgr.playCD + 0.02);
        Assert.True(mgr.PlaySound(SoundName.Button));
        Assert.Equal(2, audio.Played.Count);
    }

    [Fact]
    public void PickUpPopsRiseWithTheStackAndTheMomentsOfPlayAreHeard()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6); // boosts only run out after the tutorial
        var (fx, audio) = Boot(store);
        using var _ = fx;
        audio.Played.Clear();
        for (int n = 1; n <= 4; n++)
        {
            SoundMgr.PlayEggPickup(n);
            fx.Host.RunSeconds(0.1);
        }
        var pitches = audio.Played.Where(p => p.clip == SoundName.EggPickup).Select(p => p.pitch).ToList();
        Assert.Equal(4, pitches.Count);
        // Comparing the list with its sorted self proves only that no pitch drops; four equal
        // pitches would pass. The check after it, last above first, is what demands a rise.
        Assert.Equal(pitches.OrderBy(p => p), pitches);
        Assert.True(pitches[^1] > pitches[0]);

        audio.Played.Clear();
        Send.SendMsg(SendType.NestUpgrade, new MsgArgs().Add(1).Add(2));
        fx.Host.RunSeconds(0.2);
        var boost = ADRewardMgr.Instance.GetInfo(ADRewardType.IncomeBoost)!;
        boost.Use();
        fx.Host.RunSeconds(0.2);
        boost.TimeOut(); // the boost's own once-a-second check ends it
        fx.Host.RunSeconds(1.5);
        // The whole list is compared, so the order counts, and any other sound heard during these
        // 1.9 s would fail the test.
        Assert.Equal(new[] { SoundName.LevelUp, SoundName.BoostStart, SoundName.BoostEnd }, audio.PlayedNames);
    }

    [Fact]
    public void SettingsApplyAtOnceAndFocusLossHoldsTheMusic()
    {
        var (fx, audio) = Boot();
        using var _ = fx;
        var settings = SettingsMgr.Instance;
        var mgr = SoundMgr.Instance;
        audio.Calls.Clear();

        fx.Runtime.NotifyFocus(false);
        fx.Runtime.NotifyFocus(true);
        Assert.Equal(new[] { "pause", "resume" }, audio.Calls);

        settings.OpenSound = false;
        settings.Volume = 30;
        settings.OpenMusic = false;
        mgr.ApplySettings();
        Assert.False(mgr.PlaySound(SoundName.Payout));
        Assert.Equal(0.3f, audio.Master, 3);
        Assert.Equal("stop", audio.Calls[^1]);
        // The fallback of -1 tells a switch saved as off (0) from one that was never written.
        Assert.Equal(0, fx.Store.GetInt(SaveKeys.OpenSound, -1));
        Assert.Equal(30, fx.Store.GetInt(SaveKeys.SoundVolume, -1));

        // With the music off, focus changes do not start it again.
        fx.Runtime.NotifyFocus(false);
        fx.Runtime.NotifyFocus(true);
        // The last call is still the stop from ApplySettings, which shows that neither a pause nor
        // a resume reached the output in between.
        Assert.Equal("stop", audio.Calls[^1]);
        settings.OpenMusic = true;
        mgr.ApplySettings();
        Assert.Equal("play " + SoundName.Music, audio.Calls[^1]);
    }

    [Fact]
    public void ACompletedRewardBreakChimesUnlessItsChimeIsOff()
    {
        var (fx, audio) = Boot();
        using var _ = fx;
        Assert.NotNull(WindowMgr.Instance.GetWindow(nameof(RewardBreakWindow)));
        var rewardBreak = new RewardBreak(_ => { });
        // Counts over everything played so far, and Played is not cleared between the two breaks.
        // The second result of 1 therefore means that the second break added no chime.
        int chimes() => audio.PlayedNames.Count(n => n == SoundName.RewardBreak);

        rewardBreak.Show("IncomeBoost", () => { }, null);
        fx.Host.RunSeconds(8);
        Assert.Equal(1, chimes());

        SettingsMgr.Instance.RewardBreakSound = false;
        rewardBreak.Show("IncomeBoost", () => { }, null);
        fx.Host.RunSeconds(8);
        Assert.Equal(1, chimes());
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void TheWheelTicksAsEachSlotPassesAndChimesOnceWhenItStops()
    {
        var (fx, audio) = Boot();
        using var _ = fx;
        WindowMgr.Instance.OpenWindow<SpinWindow>();
        fx.Host.RunSeconds(0.5);
        var wheel = SpinWindow.Instance!;
        int slots = SpinMgr.Instance.infoList.Count;
        Assert.True(slots >= 4);
        audio.Played.Clear();

        wheel.StartSpin();
        fx.Host.RunSeconds(SpinWindow.SpinTime / 2);
        Assert.DoesNotContain(SoundName.SpinWin, audio.PlayedNames);
        // Together with the half above this makes one and a half spin times, so the wheel has
        // surely stopped and the win chime has had time to sound.
        fx.Host.RunSeconds(SpinWindow.SpinTime);
        Assert.False(wheel.IsTurning);
        // Only the wheel's own two sounds are kept, so clicks or window sounds cannot upset the
        // count or the order. With 8 slots, for example, the range below would allow 22 to 32
        // ticks.
        var names = audio.PlayedNames.Where(n => n is SoundName.SpinTick or SoundName.SpinWin).ToList();
        // Three whole turns and part of a fourth: a tick for nearly every slot passed, then the win last.
        Assert.InRange(names.Count(n => n == SoundName.SpinTick), 3 * slots - 2, 4 * slots);
        Assert.Equal(SoundName.SpinWin, names[^1]);
        Assert.Single(names, SoundName.SpinWin);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void TheCartRumblesOnceAsItRollsOffAndOnceAsItRollsInAtTheOtherFarm()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        // The save is prepared so that the gate can be used at once: nests 1 to 9 of world 1000 at
        // level 1, and world 1001 already unlocked.
        for (int i = 1; i <= 9; i++) store.SetInt(SaveKeys.NestLv(1000, i), 1);
        store.SetInt(SaveKeys.WorldUnlock(1001), 1);
        var (fx, audio) = Boot(store);
        using var _ = fx;
        var mgr = PlayerMgr.Instance;
        var gate = (WorldChangeArea)WorldCtrl.Instance.curView!.nextWorld!;
        int rides() => audio.PlayedNames.Count(n => n == SoundName.CartRide);
        Assert.Equal(0, rides());

        mgr.moveProxy!.navAgent!.Warp(gate.Transform.Position);
        // The farmer becoming a child of the cart is the sign that he has boarded. The first
        // rumble is checked one frame later, the second only after the arrival has ended and
        // inChangeWorld is cleared.
        Assert.True(fx.Host.RunUntil(() => mgr.moveProxy!.Transform.Parent == gate.cart, 3));
        fx.Host.Step();
        Assert.Equal(1, rides());
        Assert.True(fx.Host.RunUntil(() => WorldMgr.Instance.CurWorldID == 1001 && GameStateMgr.Instance.curState == GameState.Battle, 8));
        Assert.True(fx.Host.RunUntil(() => !mgr.inChangeWorld, 4));
        Assert.Equal(2, rides());
        // The sound manager outlives the farm's scene: nothing is loaded again and the music plays on.
        Assert.Equal(audio.Loaded.Distinct(), audio.Loaded);
        // One single "play" over both farms: a restart, stop or pause of the music during the move
        // would add an entry.
        Assert.Equal(new[] { "play " + SoundName.Music }, audio.Calls);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void AMissingOrBrokenClipIsReportedOnceByTheLoaderAndStaysSilent()
    {
        // Two ways to fail in one folder: payout.wav exists but does not decode, and coin.wav is
        // left out by the loop below. The remaining clips are copied from the real content, so
        // they must load without an error.
        var content = GameFixture.MakeContent(new Dictionary<string, string> { ["Sound/payout.wav"] = "broken: not a wave file" });
        foreach (var file in Directory.EnumerateFiles(Path.Combine(GameFixture.ContentRoot, "Sound"), "*.wav"))
        {
            var name = Path.GetFileName(file);
            if (name is "coin.wav" or "payout.wav") continue;
            File.Copy(file, Path.Combine(content, "Sound", name));
        }
        var (fx, audio) = Boot(content: content);
        using var _ = fx;
        // (This content folder has no farm either; only the sound lines matter here.)
        var soundErrors = () => fx.Errors.Where(e => e.Contains("Sound/", StringComparison.Ordinal)).Order().ToList();
        Assert.Equal(new[] { "Failed Load_Music from Sound/coin", "Failed Load_Music from Sound/payout" }, soundErrors());
        audio.Played.Clear();
        var mgr = SoundMgr.Instance;
        Assert.False(mgr.PlaySound(SoundName.Coin));
        Assert.False(mgr.PlaySound(SoundName.Payout));
        Assert.True(mgr.PlaySound(SoundName.Purchase));
        fx.Host.RunSeconds(1);
        // Asked for again a second later, the clip is still refused, and the error count stays at
        // 2 because playing does not retry the load.
        Assert.False(mgr.PlaySound(SoundName.Coin));
        Assert.Equal(2, soundErrors().Count);
    }

    [Fact]
    public void WithoutAnAudioOutputNothingIsLoadedOrLogged()
    {
        // No output is installed here, unlike in Boot. The test depends on GamePlatform.Audio
        // being unset when the game boots.
        using var fx = new GameFixture();
        fx.BootToBattle();
        fx.Host.RunSeconds(1);
        Assert.False(SoundMgr.Instance.PlaySound(SoundName.Coin));
        Assert.False(SoundMgr.Instance.MusicPlaying);
        Assert.DoesNotContain(fx.Lines, l => l.Contains("Sound/", StringComparison.Ordinal));
        Assert.Empty(fx.Errors);
    }
}

public sealed class PauseAndSettingsTests
{
    /// <summary>
    /// The button's middle in window pixels, taken halfway between two opposite corners. The assert
    /// fails the test if the button has no place on the screen, rather than letting a click go to a
    /// meaningless point.
    /// </summary>
    private static Vector2 Centre(UiButton button)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Assert.True(button.GetComponent<UiRect>()!.GetScreenCorners(corners));
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the button go down and
    /// then up. The point is worked out once, before the press, and the button must have come to
    /// rest by then; hence the 0.5 s runs after windows open.
    /// </summary>
    private static void Click(GameFixture fx, UiButton? button)
    {
        Assert.NotNull(button);
        var p = Centre(button!);
        fx.Runtime.Input.PointerDown(p);
        fx.Host.Step();
        fx.Runtime.Input.PointerUp(p);
        fx.Host.Step();
    }

    /// <summary>
    /// The key is released and stepped as well, so that the next call counts as a new press and not
    /// as the same one held.
    /// </summary>
    private static void Escape(GameFixture fx)
    {
        fx.Runtime.Input.SetKey(Key.Escape, true);
        fx.Host.Step();
        fx.Runtime.Input.SetKey(Key.Escape, false);
        fx.Host.Step();
    }

    /// <summary>
    /// Starts past the tutorial and lets half a second of play go by before a test touches
    /// anything.
    /// </summary>
    private static GameFixture Play()
    {
        var fx = new GameFixture();
        fx.Store.SetInt(SaveKeys.TutorialID, 6);
        fx.BootToBattle();
        fx.Host.RunSeconds(0.5);
        return fx;
    }

    [Fact]
    public void EscapePausesTheClockAndEscapeAgainResumesIt()
    {
        using var fx = Play();
        var mgr = WindowMgr.Instance;
        double before = fx.Runtime.Time.Time;
        Escape(fx);
        Assert.True(mgr.IsOpen(nameof(PauseWindow)));
        Assert.Equal(0f, fx.Runtime.Time.TimeScale);
        double paused = fx.Runtime.Time.Time;
        // The host goes on running frames for 2 s while the game clock must not move at all, hence
        // the exact comparison. After resuming, 0.9 of the 1 s run is enough, which leaves room
        // for frame rounding.
        fx.Host.RunSeconds(2);
        Assert.Equal(paused, fx.Runtime.Time.Time);

        Escape(fx);
        Assert.False(mgr.IsOpen(nameof(PauseWindow)));
        Assert.Equal(1f, fx.Runtime.Time.TimeScale);
        fx.Host.RunSeconds(1);
        Assert.True(fx.Runtime.Time.Time > paused + 0.9);
        Assert.True(paused >= before);
    }

    [Fact]
    public void CoinsInTheAirWhenThePauseOpensGoAtOnceInsteadOfHangingOverItAndLaterCoinsFlyAsBefore()
    {
        using var fx = Play();
        var coins = GainCoinCtrl.Instance;
        coins.ShowFlyEffect(new Vector3(-200, 300, 0), new Vector3(100, -300, 0), 15, 0.75f, "Coin05");
        fx.Host.Step();
        Assert.Equal(15, Flying(fx).Count);
        double cash = CurrencyMgr.Instance.Cash;

        Escape(fx);
        Assert.True(WindowMgr.Instance.IsOpen(nameof(PauseWindow)));
        Assert.Empty(Flying(fx));
        // Clearing the coins away is purely visual: the balance neither gains nor loses by it.
        Assert.Equal(cash, CurrencyMgr.Instance.Cash);

        Escape(fx);
        coins.ShowFlyEffect(new Vector3(-200, 300, 0), new Vector3(100, -300, 0), 1, 0, "Coin05");
        fx.Host.Step();
        Assert.Single(Flying(fx));
        fx.Host.RunSeconds(1.5);
        Assert.Empty(Flying(fx));
    }

    /// <summary>
    /// The search may also return coins that are currently switched off, so only those active in
    /// the scene count as flying.
    /// </summary>
    private static List<FxCoinProxy> Flying(GameFixture fx)
    {
        var all = new List<FxCoinProxy>();
        fx.Runtime.Scene.FindAllOfType(all);
        return all.FindAll(c => c.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheGearOpensThePauseWindowWhoseButtonsResumeOpenSettingsAndQuit()
    {
        using var fx = Play();
        var mgr = WindowMgr.Instance;
        Click(fx, BattleWindow.Instance!.btnPause);
        fx.Host.RunSeconds(0.5); // the opening animation runs on unscaled time
        Assert.True(mgr.IsOpen(nameof(PauseWindow)));
        var pause = PauseWindow.Instance!;

        Click(fx, pause.btnSetting);
        fx.Host.RunSeconds(0.5);
        Assert.True(mgr.IsOpen(nameof(SettingWindow)));
        // Escape steps back one window at a time.
        Escape(fx);
        Assert.False(mgr.IsOpen(nameof(SettingWindow)));
        Assert.True(mgr.IsOpen(nameof(PauseWindow)));
        fx.Host.RunSeconds(0.5);

        Click(fx, pause.btnResume);
        Assert.False(mgr.IsOpen(nameof(PauseWindow)));
        Assert.Equal(1f, fx.Runtime.Time.TimeScale);
        fx.Host.RunSeconds(0.5);

        Click(fx, BattleWindow.Instance!.btnPause);
        fx.Host.RunSeconds(0.5);
        Assert.False(fx.Runtime.QuitRequested);
        Click(fx, pause.btnQuit);
        Assert.True(fx.Runtime.QuitRequested);
    }

    /// <summary>The help page over the pause: the controls, the five pads by colour and the number suffixes.</summary>
    [Fact]
    public void ThePausesHelpPageExplainsControlsPadsAndSuffixesAndStepsBackToThePause()
    {
        using var fx = Play();
        var mgr = WindowMgr.Instance;
        Escape(fx);
        fx.Host.RunSeconds(0.5);
        Click(fx, PauseWindow.Instance!.btnHelp);
        fx.Host.RunSeconds(0.5);
        Assert.True(mgr.IsOpen(nameof(HelpWindow)));
        var help = HelpWindow.Instance!;
        var texts = new List<UiText>();
        help.GameObject.GetComponentsInChildren(texts);
        // All texts of the page are joined into one, so the checks hold whichever label carries a
        // sentence.
        string all = string.Join("\n", texts.Select(t => t.Text));
        Assert.Contains("W A S D", all);
        Assert.Contains("K is a thousand, M a million, B a billion, T a trillion. Then come aa, ab", all);
        foreach (var colour in new[] { "Green", "Blue", "Yellow", "Orange", "Purple" })
            Assert.NotNull(help.Transform.Find("Root/BG/pad" + colour));
        Assert.Contains("Pick up the eggs its hen has laid", all);

        // Escape steps back to the pause, the clock still stopped; OK closes the page as well.
        Escape(fx);
        Assert.False(mgr.IsOpen(nameof(HelpWindow)));
        Assert.True(mgr.IsOpen(nameof(PauseWindow)));
        Assert.Equal(0f, fx.Runtime.Time.TimeScale);
        fx.Host.RunSeconds(0.5);
        Click(fx, PauseWindow.Instance!.btnHelp);
        fx.Host.RunSeconds(0.5);
        Click(fx, help.btnOK);
        Assert.False(mgr.IsOpen(nameof(HelpWindow)));
        Assert.True(mgr.IsOpen(nameof(PauseWindow)));
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void EverySettingsSwitchIsSavedAndShownAtOnce()
    {
        using var fx = Play();
        var audio = new FakeAudio();
        WindowMgr.Instance.OpenWindow<SettingWindow>();
        fx.Host.RunSeconds(0.5);
        var w = SettingWindow.Instance!;
        GamePlatform.Audio = audio; // from here on the settings reach a sound device
        var text = (UiButton b) => Util.GetChildControl<UiText>(b.GameObject, "Text")!.Text;

        // Each click flips one switch from its starting state. Music, sounds and the break chime
        // start on and end as 0, while fullscreen starts off and ends as 1.
        Click(fx, w.btnMusic);
        Click(fx, w.btnSound);
        Click(fx, w.btnBreakSound);
        Click(fx, w.btnFullscreen);
        Assert.Equal(0, fx.Store.GetInt(SaveKeys.OpenMusic, -1));
        Assert.Equal(0, fx.Store.GetInt(SaveKeys.OpenSound, -1));
        Assert.Equal(0, fx.Store.GetInt(SaveKeys.RewardBreakSound, -1));
        Assert.Equal(1, fx.Store.GetInt(SaveKeys.Fullscreen, -1));
        Assert.Equal(new[] { "Off", "Off", "Off", "On" }, new[] { w.btnMusic!, w.btnSound!, w.btnBreakSound!, w.btnFullscreen! }.Select(text));

        // Twelve steps of 10 reach the top from any starting volume, and the clicks left over must
        // not push it past 100. At the top the button is also switched off.
        for (int i = 0; i < 12; i++) Click(fx, w.btnVolumeUp);
        Assert.Equal(100, fx.Store.GetInt(SaveKeys.SoundVolume, -1));
        Assert.Equal("100%", w.txtVolume!.Text);
        Assert.False(w.btnVolumeUp!.Interactable);
        Click(fx, w.btnVolumeDown);
        Click(fx, w.btnVolumeDown);
        // Two steps down from 100 give 80. The store keeps the percentage, while the output and
        // the bar get the fraction 80 / 100 = 0.8.
        Assert.Equal(80, fx.Store.GetInt(SaveKeys.SoundVolume, -1));
        Assert.Equal(0.8f, audio.Master, 3);
        Assert.Equal(0.8f, w.imgVolume!.FillAmount, 3);

        // F11 changes the window behind the settings' back: saved, and the open window shows it.
        SettingWindow.FullscreenChanged(false);
        Assert.Equal(0, fx.Store.GetInt(SaveKeys.Fullscreen, -1));
        Assert.Equal("Off", text(w.btnFullscreen!));

        Click(fx, w.btnClose);
        Assert.False(WindowMgr.Instance.IsOpen(nameof(SettingWindow)));
    }
}

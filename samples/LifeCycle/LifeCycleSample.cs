using System.Globalization;
using System.Numerics;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Samples;

/// <summary>
/// The game's life cycle, and a window resize. <c>GameEntry.Boot</c> makes the interface root and the start-up
/// object "Launch"; on the next frames Launch loads the tables, runs every manager's start-up step in
/// <c>StartupOrder</c> and the state machine (<c>GameStateMgr.SwitchState</c>) goes Loading (the loading window)
/// to Battle (the play screen, the farm, the farmer). Drag the window's edge: the engine reads the window's size
/// every frame, so the interface is refitted at once (750 units wide, or taller than 1334 on a tall window) and the
/// camera draws with the new shape. A caption over everything tells each step.
/// </summary>
public static class LifeCycleSample
{
    public static int Main(string[] args) => SampleWindow.Run("Start-up, state, play; resize me", args, rt => Build(rt));

    /// <summary>Boots the game (its save in memory: this sample keeps nothing) with a watcher beside it.</summary>
    public static LifeCycleWatch Build(Runtime rt)
    {
        GameEntry.Boot(rt);
        var caption = SampleWindow.Caption(rt, "");
        caption.Transform.LocalPosition = new Vector3(0, -200, 0); // below the play screen's counters
        var canvas = caption.Transform.Parent!.GameObject;
        canvas.GetComponent<UiCanvas>()!.Layer = UiLayer.System;
        canvas.SurvivesSceneChange = true;
        var watch = canvas.AddComponent<LifeCycleWatch>();
        watch.caption = caption;
        return watch;
    }
}

/// <summary>Writes down each change of the game's state and of the window's size, in order.</summary>
public sealed class LifeCycleWatch : Component
{
    public UiText? caption;
    public readonly List<string> seen = new();

    private GameState _state = GameState.None;
    private Vector2 _size;

    protected override void Update()
    {
        var state = GameStateMgr.Instance.curState;
        var size = Runtime.Input.ScreenSize;
        if (state == _state && size == _size) return;
        if (state != _state) Note("state " + state + (state == GameState.Battle ? " (start-up done: " + Launch.isInit + ")" : ""));
        if (size != _size)
        {
            var ui = Runtime.Ui;
            Note(string.Create(CultureInfo.InvariantCulture,
                $"window {size.X:0}x{size.Y:0}: interface {ui.VisibleWidth:0}x{ui.VisibleHeight:0} units, {ui.Scale:0.00} px per unit"));
        }
        _state = state;
        _size = size;
        if (caption is not null) caption.Text = "state " + state + "\nwindow " + size.X.ToString("0", CultureInfo.InvariantCulture)
                                                 + " x " + size.Y.ToString("0", CultureInfo.InvariantCulture);
    }

    private void Note(string line)
    {
        seen.Add(line);
        Runtime.Log.Info(line);
    }
}

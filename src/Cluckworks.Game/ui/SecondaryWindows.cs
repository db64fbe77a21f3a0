namespace Cluckworks.Game;

/// <summary>Asks for a store rating; nothing is saved, so it opens whenever its condition occurs.</summary>
public sealed class RateWindow : BaseWindowWrapper<RateWindow>
{
    public const string YesPath = "Root/BG/btnYes";
    public const string NoPath = "Root/BG/btnNo";

    public Engine.UiButton? btnYes;
    public Engine.UiButton? btnNo;

    public override void InitCtrl()
    {
        btnYes = Util.GetChildControl<Engine.UiButton>(GameObject, YesPath);
        btnNo = Util.GetChildControl<Engine.UiButton>(GameObject, NoPath);
    }

    public override Engine.UiButton? DefaultFocus() => btnYes;

    protected override Engine.UiButton? BackButton => btnNo;

    public override void InitMsg()
    {
        listeners.On(btnYes, OnYes);
        listeners.On(btnNo, OnNo);
    }

    private void OnYes()
    {
        ToolMgr.ShowRate();
        CloseWindow();
    }

    private void OnNo() => CloseWindow();
}

/// <summary>The window of the Main state (not entered by this version).</summary>
public sealed class MainWindow : BaseWindowWrapper<MainWindow> { }


/// <summary>The window of the GameOver state (not entered by this version).</summary>
public sealed class GameOverWindow : BaseWindowWrapper<GameOverWindow> { }

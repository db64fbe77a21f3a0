using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Samples;

/// <summary>
/// Clicking a world object: a <see cref="WorldClickTarget"/> gives a scene object a shape the pointer can hit. A press
/// that no widget takes is offered to the world: the nearest target under the camera's ray gets PointerDown.
/// Click a crate and it hops.
/// </summary>
public static class ClickSample
{
    public const float CrateY = 0.75f;

    public static int Main(string[] args) => SampleWindow.Run("Click a world object", args, rt => Build(rt));

    /// <summary>The scene; the returned counter holds the clicks so far.</summary>
    public static ClickCounter Build(Runtime rt)
    {
        SampleWindow.Stage(rt);
        var caption = SampleWindow.Caption(rt, "Click a crate");
        var counter = rt.Scene.CreateObject("Clicks").AddComponent<ClickCounter>();
        counter.Caption = caption;
        for (int i = 0; i < 3; i++)
        {
            var crate = rt.Scene.CreateObject("Crate" + i);
            crate.Transform.Position = new Vector3((i - 1) * 2.2f, CrateY, 0);
            var mesh = crate.AddComponent<MeshRenderer>();
            mesh.Shape = MeshShape.Box;
            mesh.Size = new Vector3(1.5f);
            mesh.Color = new Color(0.78f, 0.55f, 0.32f, 1f);

            // The clickable shape, in the object's own space: here the same box as the mesh.
            var target = crate.AddComponent<WorldClickTarget>();
            target.Size = new Vector3(1.5f);
            target.PointerDown.AddListener(e => counter.Clicked(crate));
        }
        return counter;
    }
}

/// <summary>Counts the clicks and makes the clicked crate hop.</summary>
public sealed class ClickCounter : Component
{
    public int Count { get; private set; }
    public UiText? Caption { get; set; }
    public GameObject? LastClicked { get; private set; }

    public void Clicked(GameObject crate)
    {
        Count++;
        LastClicked = crate;
        if (Caption is not null) Caption.Text = $"{crate.Name} clicked ({Count})";
        // Up, then down with a bounce; a click during a hop starts it again from the ground.
        var t = crate.Transform;
        t.KillTweens();
        t.Position = t.Position with { Y = ClickSample.CrateY };
        t.TweenMoveY(ClickSample.CrateY + 1.2f, 0.18f)
            .OnComplete(() => t.TweenMoveY(ClickSample.CrateY, 0.25f).SetEase(Ease.OutBounce));
    }
}

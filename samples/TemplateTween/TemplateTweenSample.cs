using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Samples;

/// <summary>
/// A template with a tween: <c>rt.Templates.Instantiate</c> builds the game's hen from content/Prefab/Animal/Chicken_1.json
/// (meshes, an animator and its pose channels), and tweens move it: a looping path round the yard, and every two
/// seconds an egg template that pops out with an overshooting scale. Tweens start from the values the object has when
/// they start, run on the engine's clock after Update, and stop by themselves when their object is destroyed.
/// </summary>
public static class TemplateTweenSample
{
    public const string Hen = "Prefab/Animal/Chicken_1";
    public const string Egg = "Prefab/Product/Egg_1";

    public static int Main(string[] args) => SampleWindow.Run("A template with a tween", args, rt => Build(rt));

    /// <summary>The scene; returns the hen (null when its template cannot be built: the log says why).</summary>
    public static GameObject? Build(Runtime rt)
    {
        SampleWindow.Stage(rt, height: 6f, back: 7f);
        SampleWindow.Caption(rt, "Tweens on a template");
        var hen = rt.Templates.Instantiate(Hen, new Vector3(-1.5f, 0, -1));
        if (hen is null) return null;
        hen.Transform.LocalScale = new Vector3(1.25f);

        // Round the yard through four points and back to the start, at an even pace, for ever.
        ReadOnlySpan<Vector3> yard = [new(1.5f, 0, -1), new(1.5f, 0, 1.5f), new(-1.5f, 0, 1.5f), new(-1.5f, 0, -1)];
        hen.Transform.TweenPath(yard, 8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        hen.AddComponent<Layer>();
        return hen;
    }
}

/// <summary>Lays an egg where the hen stands every two seconds.</summary>
public sealed class Layer : Component
{
    private float _clock;
    public int Laid { get; private set; }

    protected override void Update()
    {
        _clock += Runtime.Time.DeltaTime;
        if (_clock < 2f) return;
        _clock -= 2f;
        var egg = Runtime.Templates.Instantiate(TemplateTweenSample.Egg, Transform.Position + new Vector3(0, 0.25f, 0));
        if (egg is null) return;
        Laid++;
        GameObject.GetComponentInChildren<Animator>(false)?.SetTrigger("Birth");

        // Eggs are modelled at a fifth of their laid size: pop from nothing to 5 with an overshoot, then go after 5 s.
        egg.Transform.LocalScale = Vector3.Zero;
        egg.Transform.TweenScale(5f, 0.4f).SetEase(Ease.OutBack);
        egg.Transform.TweenScale(0f, 0.3f).SetDelay(5f).OnComplete(() => Runtime.Scene.Destroy(egg));
    }
}

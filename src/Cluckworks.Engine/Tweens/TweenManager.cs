namespace Cluckworks.Engine;

// Placeholder: tweens are built in this folder.
public sealed class TweenManager
{
    public TweenManager(Runtime runtime) => Runtime = runtime;
    public Runtime Runtime { get; }
    public void Step(float deltaTime, float unscaledDeltaTime) { }
}

namespace Cluckworks.Engine;

// Placeholder: trigger volumes and moving bodies are built in this folder.
public sealed class TriggerSystem
{
    public TriggerSystem(Runtime runtime) => Runtime = runtime;
    public Runtime Runtime { get; }
    public void Step() { }
}

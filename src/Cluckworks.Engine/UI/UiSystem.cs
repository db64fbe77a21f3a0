namespace Cluckworks.Engine;

// Placeholder: interface widgets and pointer routing are built in this folder.
public sealed class UiSystem
{
    public UiSystem(Runtime runtime) => Runtime = runtime;
    public Runtime Runtime { get; }
    public void DispatchInput(InputState input) { }
}

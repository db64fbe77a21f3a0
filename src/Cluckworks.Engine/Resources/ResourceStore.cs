namespace Cluckworks.Engine;

// Placeholder: logical paths to files under the content root are resolved here.
public sealed class ResourceStore
{
    public ResourceStore(string contentRoot, Log log)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Log = log;
    }

    public string ContentRoot { get; }
    public Log Log { get; }
}

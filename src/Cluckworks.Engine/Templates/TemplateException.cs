namespace Cluckworks.Engine;

/// <summary>An authoring fault in a template, naming the file (logical path) and the node inside it.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string templatePath, string nodePath, string what, Exception? inner = null)
        : base($"Template \"{templatePath}\" node \"{nodePath}\": {what}", inner)
    {
        TemplatePath = templatePath;
        NodePath = nodePath;
        What = what;
    }

    public string TemplatePath { get; }
    public string NodePath { get; }
    public string What { get; }
}

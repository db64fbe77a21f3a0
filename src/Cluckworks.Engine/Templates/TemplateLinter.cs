namespace Cluckworks.Engine;

/// <summary>Checks every template of the content folders, so authoring faults fail a test instead of a player.</summary>
public static class TemplateLinter
{
    /// <summary>One message per broken template below the folders (e.g. "Prefab", "ui"); empty when all are sound.</summary>
    public static List<string> ValidateAll(TemplateLoader loader, ResourceStore resources, params string[] folders)
    {
        var errors = new List<string>();
        foreach (var folder in folders)
            foreach (var path in resources.List(folder, ResourceKind.Template))
                if (!loader.TryValidate(path, out var error)) errors.Add(error!);
        return errors;
    }
}

namespace Cluckworks.Engine;

/// <summary>Checks every template and controller of the content folders, so authoring faults fail a test instead of a player.</summary>
public static class TemplateLinter
{
    /// <summary>
    /// One message per broken template below the folders (e.g. "Prefab", "ui"); empty when all are sound. Errors that
    /// components log while their settings go in (a missing animation controller, say) count as faults of the template.
    /// </summary>
    public static List<string> ValidateAll(TemplateLoader loader, ResourceStore resources, params string[] folders)
    {
        var errors = new List<string>();
        var capture = new ErrorCapture();
        resources.Log.AddSink(capture);
        try
        {
            foreach (var folder in folders)
            {
                foreach (var path in resources.List(folder, ResourceKind.Template))
                {
                    capture.Lines.Clear();
                    if (!loader.TryValidate(path, out var error)) errors.Add(error!);
                    foreach (var line in capture.Lines) errors.Add($"Template \"{path}\": logged error: {line}");
                }
            }
        }
        finally
        {
            resources.Log.RemoveSink(capture);
        }
        return errors;
    }

    /// <summary>One message per animation controller below the folder (e.g. "Anim") that does not parse.</summary>
    public static List<string> ValidateControllers(ResourceStore resources, string folder)
    {
        var errors = new List<string>();
        foreach (var path in resources.List(folder, ResourceKind.AnimationController))
        {
            var text = resources.ReadText(path, ResourceKind.AnimationController);
            if (text is null) { errors.Add($"Animator controller \"{path}\" could not be read"); continue; }
            try { AnimatorController.Parse(text, path); }
            catch (FormatException e) { errors.Add($"Animator controller \"{path}\" is broken: {e.Message}"); }
        }
        return errors;
    }

    private sealed class ErrorCapture : ILogSink
    {
        public readonly List<string> Lines = new();

        public void Write(LogLevel level, string text)
        {
            if (level == LogLevel.Error) Lines.Add(text);
        }
    }
}

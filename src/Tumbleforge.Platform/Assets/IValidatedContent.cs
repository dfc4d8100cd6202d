namespace Tumbleforge.Platform.Assets;

/// <summary>
/// A component or configuration asset with rules that span fields or other objects (a state its
/// animator must have, a reference that must be set). The loader asks it once every field of its
/// file is read and every reference resolved, before anything runs, so the content check and the
/// game see the same problems.
/// </summary>
public interface IValidatedContent
{
    void ValidateContent(ContentReport report);
}

/// <summary>Where a self-check writes what is wrong: the loader adds the file, the object and the component.</summary>
public sealed class ContentReport
{
    private readonly LoadContext _context;
    private readonly string _objectPath;
    private readonly string _fieldPrefix;

    internal ContentReport(LoadContext context, string objectPath, string fieldPrefix)
    {
        _context = context;
        _objectPath = objectPath;
        _fieldPrefix = fieldPrefix;
    }

    /// <summary>Records that <paramref name="field"/> (an authored field name, or "" for the whole object) is wrong.</summary>
    public void Problem(string field, string message) =>
        _context.Problem(_objectPath, field.Length == 0 ? _fieldPrefix.TrimEnd('.') : _fieldPrefix + field, message);
}

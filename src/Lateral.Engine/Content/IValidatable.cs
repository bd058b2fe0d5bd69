namespace Lateral.Engine;

/// <summary>
/// A component that can tell, from its bound fields alone, that its layout is wrong. Checked when a
/// template loads and by <c>lateral validate</c>; each message becomes a problem of that object.
/// </summary>
public interface IValidatable
{
    void Validate(List<string> problems);
}

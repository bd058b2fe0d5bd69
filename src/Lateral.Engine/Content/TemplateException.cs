namespace Lateral.Engine;

/// <summary>A layout or template that cannot load; the message names the file, line, object path and field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(IReadOnlyList<TemplateProblem> problems)
        : base(problems.Count == 0 ? "template failed" : problems[0].ToString())
    {
        Problems = problems;
    }

    public IReadOnlyList<TemplateProblem> Problems { get; }
}

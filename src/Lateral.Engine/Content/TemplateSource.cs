namespace Lateral.Engine;

/// <summary>Where an object was described: its template and node, so it can be built again.</summary>
internal sealed record TemplateSource(Template Template, JNode Node);

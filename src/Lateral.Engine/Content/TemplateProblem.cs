namespace Lateral.Engine;

/// <summary>One thing wrong with a layout: where it is and what is wrong.</summary>
public sealed record TemplateProblem(string File, int Line, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var where = File + (Line > 0 ? $":{Line}" : "");
        var obj = ObjectPath.Length > 0 ? $" {ObjectPath}" : "";
        var field = Field.Length > 0 ? $" field \"{Field}\"" : "";
        return obj.Length + field.Length == 0 ? $"{where}: {Message}" : $"{where}:{obj}{field}: {Message}";
    }
}

namespace Lateral.Engine;

/// <summary>What a game adds to the engine: its component types, its services and its script commands.</summary>
public interface IGameModule
{
    void RegisterComponents(ComponentRegistry registry);

    /// <summary>Installs the game's services into a new world, before the first screen is built.</summary>
    void Install(World world, HostOptions options);

    /// <summary>Script commands the game understands beyond the engine's own.</summary>
    IEnumerable<ScriptCommandSpec> ScriptCommands { get; }
}

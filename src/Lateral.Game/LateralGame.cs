/*
 * Acts as the entry point through which the engine's host receives the game, passing service setup
 * and script commands on to the other half of this partial class. Component registration gathers
 * three sources into one registry: the shell, the services and the level kinds.
 */
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>The game's component types, services and script commands, handed to the engine's host.</summary>
public sealed partial class LateralGame : IGameModule
{
    public void RegisterComponents(ComponentRegistry registry)
    {
        RegisterShell(registry);
        RegisterServices(registry);
        // Each entry is a delegate that registers its own components, so a kind absent from
        // LevelKinds is not registered by this loop.
        foreach (var register in LevelKinds) register(registry);
    }

    public void Install(World world, HostOptions options) => InstallServices(world, options);

    public IEnumerable<ScriptCommandSpec> ScriptCommands => ServiceScriptCommands();

    private static void RegisterShell(ComponentRegistry registry)
    {
        registry.Register<GameManager>();
        registry.Register<Splash>();
        registry.Register<GameplayManager>();
        registry.Register<TextLevelManager>();
        registry.Register<UILogin7Day>();
        registry.Register<SettingGame>();
        registry.Register<SoundManager>();
        registry.Register<ShowFps>();
        registry.Register<GameMenu>();
        registry.Register<VolumeSlider>();
        registry.Register<LevelSelect>();
        registry.Register<MissCue>();
        registry.Register<DragLesson>();
    }
}

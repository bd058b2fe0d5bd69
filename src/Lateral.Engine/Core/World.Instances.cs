namespace Lateral.Engine;

public sealed partial class World
{
    private InstanceRegistry? _instances;

    /// <summary>This world's single-instance registrations (<see cref="InstanceRegistry"/>).</summary>
    public InstanceRegistry Instances => _instances ??= new InstanceRegistry(this);
}

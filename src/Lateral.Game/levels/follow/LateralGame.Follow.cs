/*
 * Registers the sealed PointerFollower subclasses, one type per call, in the registry passed in;
 * their shared base is abstract and gets no entry here.
 */
using Lateral.Engine;

namespace Lateral.Game;

public sealed partial class LateralGame
{
    private static void RegisterFollowers(ComponentRegistry registry)
    {
        registry.Register<CheckColider>();
        registry.Register<Drag>();
        registry.Register<MoveTest>();
        registry.Register<MoveTest2>();
        registry.Register<MoveMask>();
        registry.Register<CheckColiderExit>();
        registry.Register<ColiderHippo>();
        registry.Register<GrabFollower>();
    }
}

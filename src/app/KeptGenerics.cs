using System.Diagnostics.CodeAnalysis;
using BuildSite.Game.Consent;
using BuildSite.Game.CrossPromo;
using BuildSite.Game.Machines;
using BuildSite.Game.Notifications;
using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// The list and event-list types the fields of scene data are of. Scene loading makes them by reflection; the
/// native player build has code only for generic types it saw made, so these are named here for it. The player
/// build tests check that every such field type of a game component is on the list.
/// </summary>
internal static class KeptGenerics
{
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(EventList<float>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(EventList<string>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<BuildSite.Game.CrossPromo.CPImages>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<BuildSite.Game.CrossPromo.Cps>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<BuildSite.Game.Consent.HyperLinkDetails>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<BuildSite.Game.Machines.MachineControl>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<BuildSite.Game.Notifications.Notifications>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<BuildSite.Game.Sound.ULV_Button>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<AudioSource>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<MeshRenderer>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<SceneObject>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<Transform>))]
    public static void Keep() { }
}

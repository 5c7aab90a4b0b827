using System.Reflection;
using BuildSite.Platform;
using Xunit.Sdk;

// Every world keeps its own game state, so the tests run side by side. After each test its thread is left with
// no world: a test that sets class-level values before it has built its world fails, loudly, instead of
// setting another test's.
[assembly: BuildSite.Game.Tests.LeavesNoWorld]

namespace BuildSite.Game.Tests;

[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class LeavesNoWorldAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => World.LeaveCurrent();
}

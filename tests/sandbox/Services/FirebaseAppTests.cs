using BuildSite.Platform;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The dependency check answers off the main thread with the status the settings give, or faults.</summary>
public sealed class FirebaseAppTests
{
    [Theory]
    [InlineData("Available", DependencyStatus.Available)]
    [InlineData("UnavailableOther", DependencyStatus.UnavailableOther)]
    public void The_check_reports_the_set_status(string status, DependencyStatus expected)
    {
        using var rig = new ServiceRig(ServiceRig.NewRoot(), $$"""{ "firebase": { "dependencyStatus": "{{status}}", "dependencyCheckSeconds": 0 } }""");
        var app = rig.World.RequireService<IFirebaseApp>();
        DependencyStatus? seen = null;
        var main = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        app.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(rig.World.MainThread, t => { seen = t.Result; ranOn = Environment.CurrentManagedThreadId; });
        Assert.True(rig.RunUntil(() => seen is not null));
        Assert.Equal((expected, main), (seen!.Value, ranOn));
        app.CreateDefaultApp();
        Assert.True(app.IsDefaultAppCreated);
    }

    [Fact]
    public void A_broken_install_faults_the_check()
    {
        using var rig = new ServiceRig(ServiceRig.NewRoot(), """{ "firebase": { "dependencyCheckFaults": true, "dependencyCheckSeconds": 0 } }""");
        var task = rig.World.RequireService<IFirebaseApp>().CheckAndFixDependenciesAsync();
        Assert.Throws<AggregateException>(() => task.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(task.IsFaulted);
    }
}

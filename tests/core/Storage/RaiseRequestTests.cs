using BuildSite.Engine.Window;

namespace BuildSite.Core.Tests.Storage;

/// <summary>A second start asks the running game's window to come forward through a file, and only when a window listens.</summary>
public class RaiseRequestTests
{
    [Fact]
    public void A_request_is_left_only_while_a_window_listens_and_is_taken_once()
    {
        using var dir = new TempFolder();
        var request = new RaiseRequest(dir.File(RaiseRequest.FileName));

        // Beside a headless game nothing looks for requests: none is left behind.
        Assert.False(request.Post());
        Assert.False(File.Exists(request.Path));

        using (var listening = request.Listen())
        {
            Assert.NotNull(listening);
            Assert.True(request.Post());
            Assert.True(request.Take());
            Assert.False(request.Take());
        }

        // The window closed (or its process was killed): the lock is gone with it.
        Assert.False(request.Post());
        Assert.False(File.Exists(request.Path));
    }

    [Fact]
    public void A_request_left_before_the_window_opened_is_dropped()
    {
        using var dir = new TempFolder();
        var request = new RaiseRequest(dir.File(RaiseRequest.FileName));
        File.WriteAllText(request.Path, "2026-12-01T00:00:00Z");
        using var listening = request.Listen();
        Assert.False(request.Take());
    }
}

using BuildSite.Game.Machines;
using BuildSite.Game.State;
using BuildSite.Platform;
using Timer = BuildSite.Game.Machines.Timer;

namespace BuildSite.Game.Level;

/// <summary>
/// The gameplay scene's hub: when it becomes active it switches on the in-level UI, the level manager, the vehicle
/// camera and the vehicle controls (in that order; the scene keeps them off until then), and it holds the level
/// clock for the in-level UI.
/// </summary>
public sealed class RefManager : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public RefManager? instance;
    }

    private static ClassState Own => GameState.Current.RefManager;

    public static RefManager? instance { get => Own.instance; set => Own.instance = value; }

    public UINController? ref_UINController;
    public Level_Manager? ref_Level_Manager;
    /// <summary>The level clock; the in-level UI stops it when the level ends.</summary>
    public Timer? ref_timer;
    public SceneObject? ref_RccCamera;
    public SceneObject? ref_RccCanvas;

    protected override void OnCreated()
    {
        if (instance is null || instance.IsDestroyed) instance = this;
    }

    protected override void OnActivated()
    {
        ref_UINController?.Object.SetActive(true);
        ref_Level_Manager?.Object.SetActive(true);
        ref_RccCamera?.SetActive(true);
        ref_RccCanvas?.SetActive(true);
    }
}

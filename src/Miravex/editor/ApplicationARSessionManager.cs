/*
 * Attaches two static log handlers to the AR events in Awake and detaches them in OnDestroy, and
 * offers two separate ways to restart AR. ResetARSessionManager and StartARSessionTracking form a
 * pair on m_ARSession: the second undoes the first in reverse order. The manual reset goes through
 * the current ARLoader instead and leaves m_ARSession and its node alone.
 */
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>Logs the AR session's states and plane changes, and resets the session when the scene asks.</summary>
public class ApplicationARSessionManager : Component
{
    public ARSession m_ARSession;
    public ARSessionOrigin m_SessionOrigin;
    public ARPlaneManager m_ARPlaneManager;
    public ARRaycastManager m_RaycastManager;
    public Material m_PlaneMat, m_PlaneMat2;

    [NotCloned] private bool m_Subscribed;

    protected override void Awake()
    {
        // The event belongs to the type, not to m_ARSession, so states are logged even when that
        // field is empty; two live components log each state twice.
        ARSession.stateChanged += OnStateChanged;
        if (m_ARPlaneManager) m_ARPlaneManager.planesChanged += OnPlanesChanged;
        m_Subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Without a completed Awake there is nothing to detach.
        if (!m_Subscribed) return;
        ARSession.stateChanged -= OnStateChanged;
        if (m_ARPlaneManager) m_ARPlaneManager.planesChanged -= OnPlanesChanged;
    }

    private static void OnStateChanged(ARSessionState state) =>
        Log.Info("============ARSession.stateChanged==============" + state);

    private static void OnPlanesChanged(ARTrackablesChangedEventArgs<ARPlane> args)
    {
        foreach (var plane in args.added)
        {
            // A plane merged into a larger one names its absorber in subsumedBy; that name is
            // logged too.
            if (plane.subsumedBy != null)
                Log.Info("=====Plane Added==SUBSUMED BY=====if(arPlanes.subsumedBy != null)==============" + plane.name + "======" + plane.subsumedBy.name);
            else
                Log.Info("=====Plane Added=NOT===SUBSUMED BY===if(arPlanes.subsumedBy ============ null)=============" + plane.name);
        }
        foreach (var plane in args.updated) Log.Info("============Plane updated==============" + plane.name + "======");
        foreach (var plane in args.removed) Log.Info("============Plane Removed==============" + plane.name);
    }

    /// <summary>Stops the session and puts its object away.</summary>
    public void ResetARSessionManager()
    {
        if (!m_ARSession) return;
        // Without a subsystem the stop is skipped, but the node is still switched off.
        m_ARSession.subsystem?.Stop();
        m_ARSession.node.SetActive(false);
    }

    public void StartARSessionTracking()
    {
        if (!m_ARSession) return;
        // The node must be active again before its subsystem is started.
        m_ARSession.node.SetActive(true);
        m_ARSession.subsystem?.Start();
    }

    /// <summary>The AR framework's loader deinitialised and initialised again: tracking starts from nothing.</summary>
    public void ResetARSessionManually()
    {
        try
        {
            // This throw lands in the catch below, so a missing loader is logged and the caller
            // sees no exception.
            var loader = ARLoader.current ?? throw new InvalidOperationException("There is no AR loader.");
            loader.Deinitialize();
            loader.Initialize();
        }
        catch (Exception ex)
        {
            Log.Error("=====Exception==ResetARSession======" + ex.Message);
        }
    }

    public void ResetARSessionManuallyWithCleanPlanes()
    {
        if (m_ARPlaneManager)
            foreach (var _ in m_ARPlaneManager.trackables) { }
        ResetARSessionManually();
    }
}

using System.Collections;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>
/// Turns the AR session on (everything at once) and off (a frame-stepped shutdown that gives each subsystem a
/// frame to stop). Missing parts of the rig are skipped one by one; failures inside the AR framework are logged
/// and, when switching on, reported as false.
/// </summary>
public class CustomARModeManager : Component
{
    public ApplicationMemoryHandler m_ApplicationMemoryHandler;
    public ARSession m_ARSession;
    public ARSessionOrigin m_ARSessionOrigin;
    public AREnvironmentProbeManager m_AREnvironmentProbeManager;
    public TrackedPoseDriver m_TrackedPoseDriver;
    public ARCameraManager m_ARCameraManager;
    public AROcclusionManager m_AROcclusionManager;
    public ARCameraBackground m_ARCameraBackground;
    public Node ARLightElement;
    public OutlineEffect m_ARCameraOutlineEffect, m_3DCameraOutlineEffect;

    public bool m_IsARCameraMode;

    [NotCloned] private Routine m_Shutdown;

    /// <summary>Writing it switches the session on or off.</summary>
    public bool IsARCameraMode
    {
        get => m_IsARCameraMode;
        set
        {
            m_IsARCameraMode = value;
            if (value) SwitchToARSession(_ => { });
            else StopARCameraSession();
        }
    }

    /// <summary>Whether a shutdown is still stepping through its frames.</summary>
    public bool IsShuttingDown => m_Shutdown is { IsDone: false };

    public void StartARCameraSession() => SwitchToARSession(_ => { });

    public void RestartARCameraSession() => SwitchToARSession(_ => { });

    public void StopARCameraSession()
    {
        StopShutdown();
        if (node.activeInHierarchy) m_Shutdown = StartRoutine(SwitchToNormalSession(_ => { }));
        else
        {
            // nothing steps a routine on an inactive object: shut down at once
            var steps = SwitchToNormalSession(_ => { });
            while (steps.MoveNext()) { }
        }
    }

    public void UnloadUnusedMemory()
    {
        if (m_ApplicationMemoryHandler) m_ApplicationMemoryHandler.UnloadUnusedMemory();
    }

    /// <summary>Everything the AR view needs, switched on in one go; the callback hears whether it worked.</summary>
    public void SwitchToARSession(Action<bool> done)
    {
        // a shutdown still under way would switch off what is switched on here
        StopShutdown();
        try
        {
            var camera = m_ARSessionOrigin ? m_ARSessionOrigin.camera : null;
            if (camera) camera.enabled = true;
            if (m_ARSession) m_ARSession.enabled = true;
            if (m_ARSessionOrigin) m_ARSessionOrigin.enabled = true;
            if (m_ARCameraManager) m_ARCameraManager.enabled = true;
            if (m_ARCameraBackground) m_ARCameraBackground.enabled = true;
            if (m_TrackedPoseDriver) m_TrackedPoseDriver.enabled = true;
            if (m_ARSession) m_ARSession.node.SetActive(true);
            if (m_ARSessionOrigin) m_ARSessionOrigin.node.SetActive(true);

            if (m_ARSession) m_ARSession.subsystem?.Start();
            if (m_AREnvironmentProbeManager)
            {
                m_AREnvironmentProbeManager.enabled = true;
                m_AREnvironmentProbeManager.subsystem?.Start();
            }

            if (ARLightElement) ARLightElement.SetActive(true);
            if (m_3DCameraOutlineEffect) m_3DCameraOutlineEffect.enabled = false;
            if (m_ARCameraOutlineEffect) m_ARCameraOutlineEffect.enabled = true;

            if (m_AROcclusionManager && PrefsManager.getInstance().GetOcclusionStatus())
            {
                m_AROcclusionManager.enabled = true;
                m_AROcclusionManager.subsystem?.Start();
            }
        }
        catch (Exception ex)
        {
            Log.Error("===EnableARSessionView==Exception======" + ex.Message);
            done?.Invoke(false);
            return;
        }
        done?.Invoke(true);
    }

    /// <summary>The AR view switched off, a frame at a time (each wait is to the end of the frame).</summary>
    public IEnumerator SwitchToNormalSession(Action<bool> done)
    {
        if (m_ARCameraOutlineEffect) m_ARCameraOutlineEffect.enabled = false;
        if (m_3DCameraOutlineEffect) m_3DCameraOutlineEffect.enabled = true;
        if (ARLightElement) ARLightElement.SetActive(false);

        if (m_AROcclusionManager)
        {
            yield return Wait.EndOfFrame;
            if (PrefsManager.getInstance().GetOcclusionStatus())
            {
                m_AROcclusionManager.subsystem?.Stop();
                yield return Wait.EndOfFrame;
                yield return Wait.EndOfFrame;
                m_AROcclusionManager.enabled = false;
                yield return Wait.EndOfFrame;
            }
        }

        if (m_ARCameraBackground) m_ARCameraBackground.enabled = false;
        if (m_TrackedPoseDriver) m_TrackedPoseDriver.enabled = false;
        if (m_AREnvironmentProbeManager && m_AREnvironmentProbeManager.enabled)
        {
            try { m_AREnvironmentProbeManager.subsystem?.Stop(); }
            catch (Exception ex) { Log.Error("===m_AREnvironmentProbeManager.subsystem.Stop()==Exception======" + ex.Message); }
        }
        yield return Wait.EndOfFrame;

        if (m_ARSession && m_ARSession.enabled)
        {
            try { m_ARSession.subsystem?.Stop(); }
            catch (Exception ex) { Log.Error("===m_ARSession.subsystem.Stop();==Exception======" + ex.Message); }
        }
        yield return Wait.EndOfFrame;

        if (m_AREnvironmentProbeManager) m_AREnvironmentProbeManager.enabled = false;
        if (m_ARCameraManager) m_ARCameraManager.enabled = false;
        if (m_ARSession) m_ARSession.enabled = false;
        if (m_ARSessionOrigin) m_ARSessionOrigin.enabled = false;
        if (m_ARSession) m_ARSession.node.SetActive(false);
        var camera = m_ARSessionOrigin ? m_ARSessionOrigin.camera : null;
        if (camera) camera.enabled = false;
        if (m_ARSessionOrigin) m_ARSessionOrigin.node.SetActive(false);
        m_Shutdown = null;
        done?.Invoke(true);
        UnloadUnusedMemory();
    }

    private void StopShutdown()
    {
        if (m_Shutdown == null) return;
        StopRoutine(m_Shutdown);
        m_Shutdown = null;
    }
}

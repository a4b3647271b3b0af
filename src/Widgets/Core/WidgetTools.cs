using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Widgets;

/// <summary>Helpers the toolkit's parts share: the camera of a layer, a camera's sides, messages to a subtree.</summary>
public static class WidgetTools
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> messageTargets = new();
    static readonly Vector3[] cameraSides = new Vector3[4];
    static readonly Vector3[] cameraCorners = new Vector3[4];

    /// <summary>The enabled camera that draws the layer: the main camera when it does, else the first that does.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        int mask = 1 << layer;
        var main = Camera.main;
        if (main != null && main.isActiveAndEnabled && (main.cullingMask & mask) != 0) return main;
        foreach (var cam in Camera.allCameras)
            if (cam.isActiveAndEnabled && (cam.cullingMask & mask) != 0) return cam;
        return null;
    }

    /// <summary>The centres of the left, top, right and bottom edges of the camera's view at the depth of relativeTo.</summary>
    public static Vector3[] GetSides(Camera cam, Transform? relativeTo)
    {
        float depth = Depth(cam, relativeTo);
        cameraSides[0] = cam.ViewportToWorldPoint(new Vector3(0f, 0.5f, depth));
        cameraSides[1] = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, depth));
        cameraSides[2] = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, depth));
        cameraSides[3] = cam.ViewportToWorldPoint(new Vector3(0.5f, 0f, depth));
        if (relativeTo != null)
            for (int i = 0; i < 4; i++) cameraSides[i] = relativeTo.InverseTransformPoint(cameraSides[i]);
        return cameraSides;
    }

    /// <summary>The corners of the camera's view (bottom left, top left, top right, bottom right) at the depth of relativeTo.</summary>
    public static Vector3[] GetWorldCorners(Camera cam, Transform? relativeTo)
    {
        float depth = Depth(cam, relativeTo);
        cameraCorners[0] = cam.ViewportToWorldPoint(new Vector3(0f, 0f, depth));
        cameraCorners[1] = cam.ViewportToWorldPoint(new Vector3(0f, 1f, depth));
        cameraCorners[2] = cam.ViewportToWorldPoint(new Vector3(1f, 1f, depth));
        cameraCorners[3] = cam.ViewportToWorldPoint(new Vector3(1f, 0f, depth));
        return cameraCorners;
    }

    static float Depth(Camera cam, Transform? relativeTo)
    {
        if (relativeTo == null) return Mathf.Lerp(cam.nearClipPlane, cam.farClipPlane, 0.5f);
        var ct = cam.transform;
        return Vector3.Dot(relativeTo.position - ct.position, ct.forward);
    }

    /// <summary>
    /// Calls the parameterless method of that name on every component of the object and below it that has one,
    /// active objects only; receivers are optional.
    /// </summary>
    public static void Broadcast(GameObject go, string methodName)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(methodName);
        foreach (var c in go.GetComponentsInChildren<MonoBehaviour>())
        {
            var method = messageTargets.GetOrAdd((c.GetType(), methodName), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (method == null) continue;
            try
            {
                method.Invoke(c, null);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
    }
}

using Engine;

/// <summary>Sizes the orthographic camera on its object to the height that the perspective UI camera sees at the UI plane.</summary>
public class UIEffectCamera : MonoBehaviour
{
    public Camera? uiCamera;

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || uiCamera == null) return;
        cam.orthographicSize = MathF.Abs(uiCamera.transform.position.z) * MathF.Tan(uiCamera.fieldOfView * MathF.PI / 180f / 2f);
    }
}

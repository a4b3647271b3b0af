using Engine;
using Kits.Video;
using Widgets;

/// <summary>
/// The video player with the game's frame-update step: each new frame reaches every target that still exists,
/// whether it shows the video on a mesh, an engine raw image or a texture widget of the UI toolkit.
/// </summary>
public class MediaPlayerCtrlEx : MediaPlayerCtrl
{
    protected override void Call_UpdateVideoTexture()
    {
        if (!IsNewFrameReady()) return;
        if (m_VideoTextureDummy != null)
        {
            Destroy(m_VideoTextureDummy);
            m_VideoTextureDummy = null;
        }
        foreach (var target in m_TargetMaterial)
        {
            if (target == null) continue;
            if (target.GetComponent<MeshRenderer>() is { } mesh && mesh.material is { } material &&
                !ReferenceEquals(material.mainTexture, m_VideoTexture))
                material.mainTexture = m_VideoTexture;
            if (target.GetComponent<RawImage>() is { } raw && !ReferenceEquals(raw.texture, m_VideoTexture))
                raw.texture = m_VideoTexture;
            if (target.GetComponent<UITexture>() is { } widget && !ReferenceEquals(widget.mainTexture, m_VideoTexture))
                widget.mainTexture = m_VideoTexture;
        }
        if (RendersOnSeparateThread) IssueRenderEvent(m_iAndroidMgrID * 10 + 7003);
        else AndroidPlayer?.Call("UpdateVideoTexture");
        if (m_bIsFirstFrameReady) return;
        m_bIsFirstFrameReady = true;
        OnVideoFirstFrameReady?.Invoke();
        m_eventOnVideoFirstFrameReady?.Invoke();
    }
}

using Engine;
using Widgets;

/// <summary>A button whose state pictures are sheet sprites shown on its sheet-sprite widget.</summary>
public class UIButtonEx : UIButton
{
    public SpriteEx? normalSpriteEx;
    public SpriteEx? disabledSpriteEx;
    public SpriteEx? pressedSpriteEx;
    public SpriteEx? hoverSpriteEx;
    [NonSerialized] public UI2DSpriteEx? uiSprite;

    protected override void OnInit()
    {
        base.OnInit();
        uiSprite = mWidget as UI2DSpriteEx;
        if (uiSprite != null) normalSpriteEx = uiSprite.spriteEx;
    }

    // the button names the state's plain sprite; the handle that carries it brings its sheet material and padding
    protected override void SetSprite(Sprite? sp)
    {
        if (sp == null || uiSprite == null || uiSprite.sprite2D == sp) return;
        var handle = new[] { normalSpriteEx, disabledSpriteEx, pressedSpriteEx, hoverSpriteEx }
            .FirstOrDefault(h => h != null && h.sprite == sp);
        if (handle == null)
        {
            base.SetSprite(sp);
            return;
        }
        uiSprite.SetSprite(handle);
        if (pixelSnap) uiSprite.MakePixelPerfect();
    }
}

using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>
/// A rectangle of colour or a sprite, with optional rounded corners, an outline and a soft shadow.
/// A sprite is tinted by the colour; without one the colour fills the rectangle.
/// </summary>
public class Image : Graphic
{
    public Sprite? Sprite;

    /// <summary>Corner radius in reference units (colour fills and outlines; sprites are drawn square).</summary>
    public float CornerRadius;

    /// <summary>Outline width in reference units; 0 for none.</summary>
    public float OutlineWidth;

    public Color OutlineColor = new(1, 1, 1, 0.25f);

    /// <summary>Size of a soft drop shadow in reference units; 0 for none.</summary>
    public float Shadow;

    /// <summary>Keeps the sprite's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect = true;

    /// <summary>Top-to-bottom gradient: when set, the fill blends from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom;

    protected internal override void Draw(UiDrawContext ctx)
    {
        var p = ctx.Painter;
        var r = RectTransform.LaidScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = CornerRadius * ctx.Scale;
        var color = DrawColor;

        if (Shadow > 0 && color.A > 0.05f)
        {
            float s = Shadow * ctx.Scale;
            for (int i = 3; i >= 1; i--)
            {
                float grow = s * i / 3f;
                p.FillRect(r.Offset(new Vector2(0, -s * 0.5f)).Inset(-grow), new Color(0, 0, 0, 0.07f * color.A), radius + grow);
            }
        }

        if (Sprite is not null)
        {
            var target = r;
            if (PreserveAspect && Sprite.Height > 0)
            {
                float aspect = Sprite.Aspect;
                if (r.Width / r.Height > aspect)
                {
                    float w = r.Height * aspect;
                    target = new Rect(r.Center.X - w / 2, r.Y, w, r.Height);
                }
                else
                {
                    float h = r.Width / aspect;
                    target = new Rect(r.X, r.Center.Y - h / 2, r.Width, h);
                }
            }
            float rot = MathX.ToEuler(Transform.LocalRotation).Z;
            var rt = RectTransform;
            var pivot = new Vector2(target.X + target.Width * rt.Pivot.X, target.Y + target.Height * rt.Pivot.Y);
            p.DrawSprite(Sprite, target, color, rot, pivot);
        }
        else if (color.A > 0)
        {
            if (GradientBottom is { } bottom && radius <= 0) p.FillRectGradient(r, color, bottom * StateTint);
            else p.FillRect(r, color, radius);
        }

        if (OutlineWidth > 0) p.StrokeRect(r, OutlineColor * new Color(1, 1, 1, StateTint.A), OutlineWidth * ctx.Scale, radius);
    }
}

/// <summary>
/// A window or panel: an image (rounded, shadowed by default) that holds children. With
/// <see cref="CloseOnEscape"/> Esc closes it when it is the topmost open one.
/// </summary>
public sealed class Panel : Image
{
    /// <summary>Whether Esc closes this panel when it is the topmost open closable one.</summary>
    public bool CloseOnEscape;

    /// <summary>Raised by <see cref="Close"/>; when nobody listens the panel simply hides its object.</summary>
    public event Action? Closing;

    public Panel()
    {
        Color = new Color(0.11f, 0.13f, 0.17f, 0.94f);
        CornerRadius = 22f;
        Shadow = 14f;
        OutlineWidth = 2f;
        OutlineColor = new Color(1, 1, 1, 0.08f);
    }

    /// <summary>Closes the panel: raises <see cref="Closing"/>, or hides the object when nobody listens.</summary>
    public void Close()
    {
        if (Closing is { } closing) closing();
        else SceneObject.SetActive(false);
    }
}

using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

static class Colors
{
    /// <summary>The engine's straight-alpha colour as the premultiplied colour the batch blends with.</summary>
    public static XnaColor Premultiplied(Engine.Color c, float alpha = 1f)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new XnaColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public static Engine.Color Multiply(Engine.Color x, Engine.Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}

using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace CrystalKeep.Desktop;

/// <summary>
/// Every call a frame made to the graphics device and the sprite batch, in order, so the same picture can be drawn
/// again by a bare loop with nothing of the scene behind it: the floor the renderer is measured against.
/// </summary>
public sealed class DrawRecording
{
    public enum StepKind { Clear, Scissor, Begin, Sprite, Text, End }

    public struct Step
    {
        public StepKind Kind;
        public Texture2D? Texture;
        public Vector2 At;
        public Rectangle? Source;
        public Color Color;
        public float Angle;
        public Vector2 Origin;
        public Vector2 Scale;
        public SpriteEffects Effects;
        public BlendState? Blend;
        public SamplerState? Sampler;
        public RasterizerState? Rasterizer;
        public Matrix Transform;
        public SpriteFontBase? Font;
        public string? Line;
    }

    public List<Step> Steps { get; } = new();

    public int Sprites => Steps.Count(s => s.Kind == StepKind.Sprite);

    public int Texts => Steps.Count(s => s.Kind == StepKind.Text);

    public int Batches => Steps.Count(s => s.Kind == StepKind.Begin);

    /// <summary>Draws the recorded frame again through a plain sprite batch.</summary>
    public void Replay(GraphicsDevice device, SpriteBatch batch)
    {
        foreach (var s in Steps)
            switch (s.Kind)
            {
                case StepKind.Clear: device.Clear(s.Color); break;
                case StepKind.Scissor: device.ScissorRectangle = s.Source!.Value; break;
                case StepKind.Begin: batch.Begin(SpriteSortMode.Deferred, s.Blend, s.Sampler, DepthStencilState.None, s.Rasterizer, null, s.Transform); break;
                case StepKind.Sprite: batch.Draw(s.Texture, s.At, s.Source, s.Color, s.Angle, s.Origin, s.Scale, s.Effects, 0f); break;
                case StepKind.Text: TextDrawer.Draw(batch, s.Font!, s.Angle, s.Line!, s.At, s.Color); break;
                case StepKind.End: batch.End(); break;
            }
    }
}

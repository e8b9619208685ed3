using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace CrystalKeep.Desktop;

/// <summary>
/// Every call a frame makes to the graphics device and the sprite batch, in order. The renderer writes a frame
/// down before drawing it, so an unchanged frame is seen as such; the benchmark draws a frame again from it, by a
/// bare loop with nothing of the scene behind it: the floor the renderer is measured against.
/// </summary>
public sealed class DrawRecording
{
    public enum StepKind { Clear, Scissor, Begin, Sprite, Text, End }

    public struct Step : IEquatable<Step>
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

        public readonly bool Equals(Step o) =>
            Kind == o.Kind && ReferenceEquals(Texture, o.Texture) && At == o.At && Source == o.Source && Color == o.Color && Angle == o.Angle
            && Origin == o.Origin && Scale == o.Scale && Effects == o.Effects && ReferenceEquals(Blend, o.Blend) && ReferenceEquals(Sampler, o.Sampler)
            && ReferenceEquals(Rasterizer, o.Rasterizer) && Transform == o.Transform && ReferenceEquals(Font, o.Font) && Line == o.Line;

        public override readonly bool Equals(object? obj) => obj is Step s && Equals(s);

        public override readonly int GetHashCode() => HashCode.Combine(Kind, Texture, At, Color, Line);
    }

    public List<Step> Steps { get; } = new();

    public int Sprites => Steps.Count(s => s.Kind == StepKind.Sprite);

    public int Texts => Steps.Count(s => s.Kind == StepKind.Text);

    public int Batches => Steps.Count(s => s.Kind == StepKind.Begin);

    /// <summary>Whether both hold the same calls, so they draw the same picture (the textures' contents aside).</summary>
    public bool SameAs(DrawRecording other)
    {
        if (Steps.Count != other.Steps.Count) return false;
        for (var i = 0; i < Steps.Count; i++)
            if (!Steps[i].Equals(other.Steps[i])) return false;
        return true;
    }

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

using Pivot.Engine;

namespace Pivot.Window;

/// <summary>One mesh renderer to draw this frame, with its pose and world box, and whether it casts a shadow.</summary>
internal readonly record struct DrawItem(MeshRenderer Renderer, Engine.Mesh Mesh, Matrix4x4 World, Bounds Bounds, bool CastsShadow);

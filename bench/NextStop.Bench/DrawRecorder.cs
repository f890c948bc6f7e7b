using System.Diagnostics;
using System.Numerics;
using NextStop.Engine.Raylib;

namespace NextStop.Bench;

/// <summary>
/// Keeps every mesh the renderer drew, frame by frame, with the camera of each frame, and when the 3D pass
/// began and ended inside the frame.
/// </summary>
internal sealed class DrawRecorder : IDrawListener
{
    public readonly List<DrawnMesh> Draws;
    public readonly List<FrameRecord> Frames;
    private FrameRecord _frame;

    public DrawRecorder(int frames)
    {
        Frames = new List<FrameRecord>(frames);
        Draws = new List<DrawnMesh>(frames * 128);
    }

    public struct FrameRecord
    {
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        public int FirstDraw;
        public int DrawCount;
        public long Vertices;
        public long SceneBegin;
        public long SceneEnd;
    }

    public void BeginScene(in Matrix4x4 view, in Matrix4x4 projection)
    {
        _frame = new FrameRecord { View = view, Projection = projection, FirstDraw = Draws.Count, SceneBegin = Stopwatch.GetTimestamp() };
    }

    public void Drawn(in DrawnMesh mesh)
    {
        Draws.Add(mesh);
        _frame.DrawCount++;
        _frame.Vertices += mesh.Mesh.VertexCount;
    }

    public void EndScene()
    {
        _frame.SceneEnd = Stopwatch.GetTimestamp();
        Frames.Add(_frame);
    }
}

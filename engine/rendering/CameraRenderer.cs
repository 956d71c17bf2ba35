/*
 * Draws the current player's cameras, holding its scratch arrays and counters in the
 * `RenderState`. `BeginFrame` advances the frame number, `RenderAll` then passes each enabled
 * camera to `Render`, and `UpdateVisibility` afterwards compares the frame stamps left on
 * renderers with that number. Within `Render`, `Cull` fills an item array, which is sorted if
 * needed and drawn through one shared `DrawBatch`, with the camera's handlers called between the
 * steps. A handler may call `Render` again, so each nesting level has its own item array, and the
 * shared context, active target and matrices are saved on entry and restored on exit.
 */
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>State shared with renderers while one camera draws.</summary>
internal sealed class RenderContext
{
    public readonly DrawBatch Batch = new();
    /// <summary>
    /// Holds the matrix of the camera being drawn. `Render` sets it before culling and puts the
    /// outer camera's value back on exit.
    /// </summary>
    public Matrix4x4 ViewProjection;
    public Camera? Camera;
}

/// <summary>
/// Draws one camera: clear per its flags, cull the renderers on its mask against its view, sort
/// them by sorting layer, order in layer, then distance (far first), and send them in batches of
/// equal material and texture; with the camera notifications around it and post-processing.
/// </summary>
internal static class CameraRenderer
{
    /// <summary>
    /// Sort key captured while culling, so the sort reads no renderer properties and later changes
    /// to a renderer cannot make comparisons inconsistent.
    /// </summary>
    internal struct SortItem : IComparable<SortItem>
    {
        public int Layer;
        public int Order;
        /// <summary>
        /// Depth of the bounds' centre along the view axis, not the straight-line distance to the
        /// camera. Larger values sort first, so nearer renderers paint over farther ones.
        /// </summary>
        public float Distance;
        /// <summary>
        /// Material id in the high 32 bits, texture id in the low 32, or 0 without a texture.
        /// Material 3 with texture 7 gives 3 * 2^32 + 7 = 12884901895. At equal distance this puts
        /// renderers with the same state side by side, where `DrawBatch` can join them.
        /// </summary>
        public long BatchKey;
        /// <summary>
        /// Last tie-break. `Array.Sort` is not stable, so without it renderers equal in the other
        /// keys could swap places between frames.
        /// </summary>
        public int Sequence;
        public Renderer Renderer;

        public readonly int CompareTo(SortItem b)
        {
            SortItem a = this;
            if (a.Layer != b.Layer)
            {
                return a.Layer < b.Layer ? -1 : 1;
            }
            if (a.Order != b.Order)
            {
                return a.Order < b.Order ? -1 : 1;
            }
            if (a.Distance != b.Distance)
            {
                return a.Distance > b.Distance ? -1 : 1;
            }
            if (a.BatchKey != b.BatchKey)
            {
                return a.BatchKey < b.BatchKey ? -1 : 1;
            }
            return a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>The camera renderer's scratch and counters of one player (<see cref="RenderState.CameraFrame"/>).</summary>
    internal sealed class FrameState
    {
        public List<Renderer>? Reorder;
        /// <summary>
        /// Raised for each reorder. A renderer whose `SortMark` equals it is already placed, so old
        /// marks need no clearing.
        /// </summary>
        public int Mark;
        public RenderContext? Context;
        // One list per nesting level: a camera may draw another from a renderer's callback.
        public SortItem[]?[]? ItemSets;
        public long Frame;
        /// <summary>
        /// Number of `Render` calls in progress: 1 inside the outermost. The item array of a level
        /// is at `Depth - 1`.
        /// </summary>
        public int Depth;
        /// <summary>
        /// Only ever counts up, unlike `Depth`, so a change across `Cull` reveals that a nested
        /// camera drew meanwhile.
        /// </summary>
        public int Renders;
    }

    private static FrameState S => RenderState.Current.CameraFrame;

    /// <summary>Frame number of the current player's drawing; renderers seen in it are visible.</summary>
    internal static long Frame => S.Frame;

    /// <summary>
    /// Makes the stamps of earlier frames stale. It has to run before the frame's cameras, or
    /// renderers seen last frame would still count as visible.
    /// </summary>
    internal static void BeginFrame() => S.Frame++;

    /// <summary>Draws every enabled camera in increasing depth.</summary>
    internal static void RenderAll()
    {
        List<Camera> cams = RenderState.Current.Registry.Cameras;
        int n = cams.Count;
        if (n == 0)
        {
            return;
        }
        Span<int> order = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }
        // Insertion sort: few cameras, and it keeps equal depths in enabling order.
        for (int i = 1; i < n; i++)
        {
            int k = order[i];
            int j = i - 1;
            // The strict comparison is what keeps ties in place. Depths 2, 0, 2 give the order 1,
            // 0, 2: the camera at index 1 moves ahead, and index 2 stops behind index 0.
            while (j >= 0 && cams[order[j]].Depth > cams[k].Depth)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = k;
        }
        // Callbacks may enable or disable cameras while drawing, so the loop walks a copy. The
        // rented array can be longer than n, and only the first n entries are used.
        Camera[] snapshot = System.Buffers.ArrayPool<Camera>.Shared.Rent(n);
        for (int i = 0; i < n; i++)
        {
            snapshot[i] = cams[order[i]];
        }
        try
        {
            for (int i = 0; i < n; i++)
            {
                Camera c = snapshot[i];
                // Checked here rather than when copying, because a camera drawn earlier may have
                // disabled this one.
                if (c.IsActiveAndEnabled)
                {
                    Render(c);
                }
            }
        }
        finally
        {
            // The pool keeps the array, and uncleared entries would keep destroyed cameras
            // reachable.
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Camera>.Shared.Return(snapshot);
        }
    }

    /// <summary>Sends visibility changes after the frame's cameras drew.</summary>
    internal static void UpdateVisibility()
    {
        RenderState state = RenderState.Current;
        List<Renderer> rs = state.Registry.Renderers;
        long frame = state.CameraFrame.Frame;
        for (int i = 0; i < rs.Count; i++)
        {
            Renderer r = rs[i];
            bool seen = r.SeenFrame == frame;
            if (seen != r.IsVisible)
            {
                // Set before notifying, so a handler already reads the new value.
                r.IsVisible = seen;
                RenderRegistry.NotifyVisibility(r, seen);
            }
        }
    }

    public static void Render(Camera camera)
    {
        // Only being alive is required: a direct caller can draw a camera that is disabled, which
        // `RenderAll` would skip.
        if (!camera.IsAlive)
        {
            return;
        }
        FrameState f = S;
        // Depths 0 to 4 pass and become 1 to 5, so five cameras can nest and the sixth is refused.
        // This also keeps `Depth - 1` within the eight slots of `ItemSets`. The return comes
        // before the increment, so the count stays balanced.
        if (f.Depth > 4)
        {
            Log.Warning($"Camera {camera.Name} not drawn: cameras drawing cameras nest too deep");
            return;
        }
        f.Depth++;
        f.Renders++;
        RenderContext ctx = f.Context ??= new RenderContext();
        IGraphicsDevice device = GraphicsDevices.Current;
        // Geometry still pending belongs to the target and viewport in use before this camera, so
        // it goes out before they change.
        GL.FlushPending();
        RenderTexture? previous = RenderTexture.Active;
        Camera? previousCamera = Camera.Current;
        Camera? previousCtxCamera = ctx.Camera;
        Matrix4x4 previousVp = ctx.ViewProjection;
        GL.PushMatrix();
        RenderTexture? temp = null;
        try
        {
            Camera.Current = camera;
            // Sent before the target, viewport, clear flags and matrices are read, so changes made
            // by a handler apply to this same drawing.
            NotifyCamera(camera, CameraEvent.PreCull);
            // A destroyed target texture counts as none.
            RenderTexture? target = camera.TargetTexture is { IsAlive: true } t ? t : null;
            bool post = HasPostProcess(camera);
            RenderTexture? drawTarget = target;
            if (post)
            {
                (int tw, int th) = camera.TargetSize;
                // With post-processing the camera draws into a temporary, and the real target is
                // passed only to the last handler in the chain.
                temp = RenderTexture.GetTemporary(tw, th, 24);
                drawTarget = temp;
            }
            RenderTexture.Active = drawTarget;
            Rect pr = camera.PixelRect;
            device.SetViewport((int)pr.X, (int)pr.Y, (int)pr.Width, (int)pr.Height);
            // Skybox clears to the background colour just as SolidColor does. Any flag not listed
            // clears nothing, leaving what earlier cameras drew.
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    device.Clear(true, camera.BackgroundColor, true);
                    break;
                case CameraClearFlags.Depth:
                    device.Clear(false, default, true);
                    break;
            }

            Matrix4x4 proj = camera.ProjectionMatrix, view = camera.WorldToCameraMatrix;
            // Matrices act on column vectors, so the view applies first and the projection second.
            Matrix4x4 vp = proj * view;
            ctx.ViewProjection = vp;
            ctx.Camera = camera;
            int rendersBefore = f.Renders;
            int count = Cull(f, camera, vp, view);
            if (f.Renders != rendersBefore)
            {
                // A renderer drew another camera while being culled (a mirror): take the target back.
                if (RenderTexture.Active != drawTarget)
                {
                    RenderTexture.Active = drawTarget;
                }
                // Needed even when the target is unchanged, since a nested `Render` sets its own
                // viewport and does not restore it on exit.
                device.SetViewport((int)pr.X, (int)pr.Y, (int)pr.Width, (int)pr.Height);
            }
            NotifyCamera(camera, CameraEvent.PreRender);
            // Read after `Cull`, which may have replaced this level's array with a larger one.
            SortItem[] items = f.ItemSets![f.Depth - 1]!;
            // A linear check that spares the sort when the registry order still fits, as it tends
            // to when little moved since the last frame.
            if (!IsSorted(items, count))
            {
                Array.Sort(items, 0, count);
                // Keep the registry in this order, so the next frame's cull finds it sorted.
                ReorderRegistry(f, items, count);
            }
            DrawBatch batch = ctx.Batch;
            bool begun = false;
            for (int i = 0; i < count; i++)
            {
                Renderer r = items[i].Renderer;
                // The array is reused, so the reference is dropped to let destroyed renderers be
                // collected. This must follow `ReorderRegistry`, which still reads it.
                items[i].Renderer = null!;
                // Handlers that ran since culling, or an earlier draw, may have destroyed or
                // disabled this renderer.
                if (!r.IsAlive || !r.CanDraw)
                {
                    continue;
                }
                // False on the first call, so the batch takes this camera's matrix. True
                // afterwards, which lets `Begin` skip comparing matrices when material, block and
                // texture match.
                batch.Begin(r.DrawMaterial, r.PropertyBlock, r.DrawTexture, vp, begun);
                begun = true;
                r.Draw(ctx);
            }
            // Sends the last batch before the handlers draw, so their geometry lands on top of the
            // renderers.
            batch.Flush();

            // Gives handlers that draw through `GL` this camera's matrices. The push before the
            // try and the pop in the finally shield the caller's.
            GL.LoadProjectionMatrix(proj);
            GL.ModelView = view;
            NotifyCamera(camera, CameraEvent.RenderObject);
            NotifyRenderObjectListeners(camera);
            NotifyCamera(camera, CameraEvent.PostRender);
            // What the handlers queued must be in the temporary before post-processing reads it.
            GL.FlushPending();
            if (post && temp != null)
            {
                PostProcess(camera, temp, target);
            }
        }
        finally
        {
            // Runs after exceptions too, so a failed draw cannot leave `Depth` raised. The
            // previous target is made active before the temporary is released.
            GL.PopMatrix();
            RenderTexture.Active = previous;
            if (temp != null)
            {
                RenderTexture.ReleaseTemporary(temp);
            }
            Camera.Current = previousCamera;
            ctx.Camera = previousCtxCamera;
            ctx.ViewProjection = previousVp;
            f.Depth--;
        }
    }

    /// <summary>
    /// Fills this level's item array with the renderers that can draw, are on the mask and touch
    /// the view volume, and returns their number. Entries past that count are leftovers.
    /// </summary>
    private static int Cull(FrameState f, Camera camera, in Matrix4x4 vp, in Matrix4x4 view)
    {
        List<Renderer> rs = RenderState.Current.Registry.Renderers;
        SortItem[]?[] sets = f.ItemSets ??= new SortItem[]?[8];
        SortItem[] items = sets[f.Depth - 1] ??= new SortItem[Math.Max(256, rs.Count)];
        if (items.Length < rs.Count)
        {
            items = sets[f.Depth - 1] = new SortItem[rs.Count * 2];
        }
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(vp, planes);
        int mask = camera.CullingMask;
        long frame = f.Frame;
        int count = 0;
        // Renderers may change the registry from their callbacks; walk a fixed count.
        int n = rs.Count;
        // Renderers appended by callbacks wait for the next cull, and the second test prevents
        // overrunning a list that shrank.
        for (int i = 0; i < n && i < rs.Count; i++)
        {
            Renderer r = rs[i];
            if (!r.CanDraw)
            {
                continue;
            }
            SceneObject so = r.SceneObject;
            // Tests the mask bit of the layer: layer 5 is drawn when the mask contains 32.
            if (((mask >> (so.Layer & 31)) & 1) == 0)
            {
                continue;
            }
            Bounds b = r.Bounds;
            if (!Inside(planes, b))
            {
                continue;
            }
            // Passing the mask and frustum of any one camera this frame is enough to be visible,
            // even if the draw is later skipped.
            r.SeenFrame = frame;
            Vector3 c = b.Center;
            // Negated view-space z, as the camera looks down negative z: a centre at view z -10
            // has distance 10 and draws before one at -5.
            float distance = -(view.M20 * c.X + view.M21 * c.Y + view.M22 * c.Z + view.M23);
            Material m = r.DrawMaterial;
            Texture? tex = r.DrawTexture;
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
                // Stored back because `Render` fetches the array from the set, not from this
                // local.
                sets[f.Depth - 1] = items;
            }
            items[count++] = new SortItem
            {
                Layer = r.SortingLayerIndex,
                Order = r.SortingOrder,
                Distance = distance,
                BatchKey = ((long)m.InstanceId << 32) | (uint)(tex?.InstanceId ?? 0),
                Sequence = r.Sequence,
                Renderer = r,
            };
            if (r.HasVisibilityHandlers)
            {
                // Called after the item is recorded, so a handler's change to sorting order counts
                // from the next cull, while a changed material is still picked up when drawing.
                NotifyWillRender(r, camera);
            }
        }
        return count;
    }

    private static bool IsSorted(SortItem[] items, int count)
    {
        for (int i = 1; i < count; i++)
        {
            if (items[i - 1].CompareTo(items[i]) > 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Puts the culled renderers first in sorted order, then the rest in their existing order:
    /// registry A, B, C, D with sorted items C, A becomes C, A, B, D.
    /// </summary>
    private static void ReorderRegistry(FrameState f, SortItem[] items, int count)
    {
        List<Renderer> rs = RenderState.Current.Registry.Renderers;
        List<Renderer> scratch = f.Reorder ??= [];
        scratch.Clear();
        int mark = ++f.Mark;
        for (int i = 0; i < count; i++)
        {
            Renderer r = items[i].Renderer;
            // Leaves out renderers no longer registered and those already added, so none is put
            // back or listed twice.
            if (r.RegistryIndex >= 0 && r.SortMark != mark)
            {
                r.SortMark = mark;
                scratch.Add(r);
            }
        }
        for (int i = 0; i < rs.Count; i++)
        {
            if (rs[i].SortMark != mark)
            {
                scratch.Add(rs[i]);
            }
        }
        // The new order must be a full replacement of the list. If the counts differ, the registry
        // is left as it was.
        if (scratch.Count != rs.Count)
        {
            scratch.Clear();
            return;
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            rs[i] = scratch[i];
            // The stored index has to follow the renderer's new position.
            rs[i].RegistryIndex = i;
        }
        scratch.Clear();
    }

    /// <summary>The six planes (a, b, c, d) of the view volume, normals pointing inwards.</summary>
    private static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        // A point is inside when each clip coordinate lies between -w and w, so each plane is the
        // w row plus or minus another row. With an identity matrix the first plane is (1, 0, 0,
        // 1), meaning x >= -1. The planes are not normalised.
        Vector4 r0 = m.GetRow(0), r1 = m.GetRow(1), r2 = m.GetRow(2), r3 = m.GetRow(3);
        planes[0] = r3 + r0;
        planes[1] = r3 - r0;
        planes[2] = r3 + r1;
        planes[3] = r3 - r1;
        planes[4] = r3 + r2;
        planes[5] = r3 - r2;
    }

    private static bool Inside(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        Vector3 c = b.Center, e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = planes[i];
            // Reach of the box along the plane normal. For plane (1, 0, 0, 1) and centre x = -2
            // the signed value is -1: extent 1.5 keeps the box, extent 0.5 rejects it. A box
            // beyond a corner of the volume can still pass, which costs a draw but loses nothing
            // visible.
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            // A small slack keeps flat geometry on a clip plane (and rounding) from being dropped.
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r - 1e-5f * (MathF.Abs(p.W) + 1f))
            {
                return false;
            }
        }
        return true;
    }

    private static void NotifyWillRender(Renderer r, Camera camera)
    {
        IReadOnlyList<Component> components = r.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Components that are not behaviours have no enabled state and are always told;
            // behaviours only while active and enabled.
            if (components[i] is IRendererVisibilityHandler h && components[i] is Behaviour { IsActiveAndEnabled: true } or not Behaviour)
            {
                try
                {
                    h.OnWillRenderObject(camera);
                }
                catch (Exception ex)
                {
                    // Caught per handler, so one that throws stops neither the others nor the
                    // cull.
                    Log.Exception(ex);
                }
            }
        }
    }

    /// <summary>The camera notifications, in the order a camera's drawing sends them.</summary>
    private enum CameraEvent
    {
        PreCull,
        PreRender,
        RenderObject,
        PostRender,
    }

    private static void NotifyCamera(Camera camera, CameraEvent which)
    {
        IReadOnlyList<Component> components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICameraRenderHandler h && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    switch (which)
                    {
                        case CameraEvent.PreCull:
                            h.OnPreCull(camera);
                            break;
                        case CameraEvent.PreRender:
                            h.OnPreRender(camera);
                            break;
                        case CameraEvent.RenderObject:
                            h.OnRenderObject(camera);
                            break;
                        default:
                            h.OnPostRender(camera);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    /// <summary>Behaviours on other objects that listen for rendered objects hear it after each camera drew.</summary>
    private static void NotifyRenderObjectListeners(Camera camera)
    {
        List<Behaviour> listeners = RenderState.Current.Registry.RenderObjectListeners;
        for (int i = 0; i < listeners.Count; i++)
        {
            Behaviour b = listeners[i];
            // The camera's own object is left out because `NotifyCamera` has already sent it this
            // event.
            if (b.IsActiveAndEnabled && b.SceneObject != camera.SceneObject && b is ICameraRenderHandler h)
            {
                try
                {
                    h.OnRenderObject(camera);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    private static bool HasPostProcess(Camera camera)
    {
        IReadOnlyList<Component> components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IRenderImageHandler && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs the post-processes in order, each reading the previous one's result.</summary>
    private static void PostProcess(Camera camera, RenderTexture drawn, RenderTexture? target)
    {
        var chain = new List<IRenderImageHandler>();
        foreach (Component c in camera.SceneObject.Components)
        {
            if (c is IRenderImageHandler h && c is Behaviour { IsActiveAndEnabled: true })
            {
                chain.Add(h);
            }
        }
        RenderTexture source = drawn;
        var temps = new List<RenderTexture>();
        try
        {
            for (int i = 0; i < chain.Count; i++)
            {
                RenderTexture? dest = target;
                // Only the last handler writes to the target. Three handlers run drawn to t1, t1
                // to t2, t2 to target, with the temporaries sized like the drawn image.
                if (i < chain.Count - 1)
                {
                    dest = RenderTexture.GetTemporary(drawn.Width, drawn.Height, 0);
                    temps.Add(dest);
                }
                try
                {
                    chain[i].OnRenderImage(source, dest);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                // The handler's queued geometry must reach its destination before the next handler
                // reads that as its source.
                GL.FlushPending();
                // Null is possible only after the last handler, when the source is no longer read.
                source = dest!;
            }
        }
        finally
        {
            // Released only once the chain ends, since each temporary is the next handler's
            // source. The drawn image is not in this list; `Render` releases it.
            foreach (RenderTexture t in temps)
            {
                RenderTexture.ReleaseTemporary(t);
            }
        }
    }
}

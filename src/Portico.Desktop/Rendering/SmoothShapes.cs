using Raylib_cs;

namespace Portico.Desktop.Rendering;

/// <summary>
/// Portico's one drawing program, and the shapes it smooths. Every frame is drawn with it, at one sample a pixel:
/// text, icons and pictures as raylib draws them (their texture times their colour), and rounded rectangles, circles,
/// outlines, lines and triangles anti-aliased by how much of each pixel they cover, worked out from the signed distance
/// to their edge. One program for all of it keeps the first frame cheap: the graphics driver builds and caches one.
/// Shapes go through raylib's batch like text does, and what a shape is rides on the vertex's fields:
/// <list type="bullet">
/// <item>z: 0 or below (raylib's own depth) draws the texture; about <see cref="TriangleKind"/> a triangle;
/// <see cref="BoxKind"/> plus a band a rounded box;</item>
/// <item>a box is drawn as four quarters, one a corner: in each the texture coordinate is how far the point lies past
/// the box's inner rectangle (the box less its corner radius), which is linear there; the normal carries the radius as
/// the ratio of its first two parts (raylib makes normals unit long); the band is 0 for a fill, a positive width for an
/// outline outside the edge, a negative one for an outline inside it. A line is a box turned along it;</item>
/// <item>a triangle: the texture coordinate holds the distances to two of its edges and z the third (positive
/// inside), all linear across it.</item>
/// </list>
/// Distances are in window units; the program turns them into pixels, so HiDPI windows are smoothed alike.
/// Interface thread only, with the window's context current.
/// </summary>
public static class SmoothShapes
{
    private const float TriangleKind = 1000;
    private const float BoxKind = 10000;
    // A shape's quad reaches this far past its edge (window units), so that the pixels its edge half covers are drawn.
    private const float Fringe = 1;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragShape;
        out vec4 fragColor;
        out float fragKind;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragShape = vertexNormal;
            fragColor = vertexColor;
            fragKind = vertexPosition.z;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            gl_Position.z = 0.0;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragShape;
        in vec4 fragColor;
        in float fragKind;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        // How much of the pixel lies within the edge, for a distance (pixels) from the pixel's centre to the edge
        // that is negative inside.
        float cover(float d) { return clamp(0.5 - d, 0.0, 1.0); }

        void main()
        {
            // Window units a pixel: a shape's first coordinate is a distance, which moves by one unit a unit.
            float unit = max(length(vec2(dFdx(fragTexCoord.x), dFdy(fragTexCoord.x))), 1e-6);
            if (fragKind < 0.5)
            {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                return;
            }
            float coverage;
            if (fragKind < 5000.0)
            {
                coverage = cover(-min(min(fragTexCoord.x, fragTexCoord.y), fragKind - 1000.0) / unit);
            }
            else
            {
                // The signed distance to a rounded box: its corner's circle, joined to its straight sides.
                vec2 q = fragTexCoord;
                float radius = fragShape.x / fragShape.y;
                float d = (length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius) / unit;
                float band = (fragKind - 10000.0) / unit;
                if (band > 0.0) coverage = cover(d - band) - cover(d);
                else if (band < 0.0) coverage = cover(d) - cover(d - band);
                else coverage = cover(d);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage) * colDiffuse;
        }
        """;

    private static Shader _shader;
    private static bool _looked;

    /// <summary>Whether the driver took the program; without it shapes are drawn by raylib, with hard edges.</summary>
    public static bool Ready
    {
        get
        {
            if (!_looked) Load();
            return _shader.Id != 0;
        }
    }

    /// <summary>Makes the program the one drawing goes through (raylib keeps it until told otherwise); false without it.</summary>
    public static bool Use()
    {
        if (!Ready) return false;
        Raylib.BeginShaderMode(_shader);
        return true;
    }

    private static void Load()
    {
        _looked = true;
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // raylib hands back its own program when the driver refuses this one.
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) _shader = shader;
    }

    /// <summary>The window's context is going: the program belongs to it, so a window opened later makes its own.</summary>
    public static void ContextClosing()
    {
        if (_shader.Id != 0)
        {
            Raylib.EndShaderMode();
            Raylib.UnloadShader(_shader);
        }
        _shader = default;
        _looked = false;
    }

    /// <summary>
    /// A rectangle with rounded corners (window units; radius held to half the shorter side): filled when
    /// <paramref name="band"/> is 0, else an outline that wide outside its edge (positive) or inside it (negative).
    /// </summary>
    public static void Box(float x, float y, float width, float height, float radius, float band, Color colour)
    {
        var hx = width / 2;
        var hy = height / 2;
        var reach = Fringe + Math.Max(0, band);
        Quad(x + hx, y + hy, 1, 0, hx, hy, Math.Clamp(radius, 0, Math.Min(hx, hy)), band, reach, colour);
    }

    /// <summary>A filled circle (window units).</summary>
    public static void Circle(float cx, float cy, float radius, Color colour) =>
        Quad(cx, cy, 1, 0, radius, radius, radius, 0, Fringe, colour);

    /// <summary>A line this thick between two points (window units), with round ends.</summary>
    public static void Line(float x1, float y1, float x2, float y2, float thickness, Color colour)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        if (length <= 0) return;
        var half = thickness / 2;
        Quad((x1 + x2) / 2, (y1 + y2) / 2, dx / length, dy / length, length / 2 + half, half, half, 0, Fringe, colour);
    }

    // A box centred on a point, its first axis along (ux, uy), drawn as its four quarters reaching past its edge.
    private static void Quad(float cx, float cy, float ux, float uy, float hx, float hy, float radius, float band, float reach,
        Color colour)
    {
        if (colour.A == 0 || hx <= 0 || hy <= 0) return;
        var ex = hx + reach;
        var ey = hy + reach;
        // The inner rectangle's half size: past it, the corner's circle.
        var ix = hx - radius;
        var iy = hy - radius;
        Rlgl.CheckRenderBatchLimit(16);
        Rlgl.SetTexture(Raylib.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Normal3f(radius, 1, 0);
        // Counter-clockwise on the screen, as raylib draws its quads.
        Quarter(-1, -1);
        Quarter(-1, 1);
        Quarter(1, 1);
        Quarter(1, -1);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Quarter(float sx, float sy)
        {
            // From the centre out to the corner, turning the same way whatever the quarter.
            if (sx * sy > 0)
            {
                Corner(0, 0);
                Corner(0, sy * ey);
                Corner(sx * ex, sy * ey);
                Corner(sx * ex, 0);
            }
            else
            {
                Corner(0, 0);
                Corner(sx * ex, 0);
                Corner(sx * ex, sy * ey);
                Corner(0, sy * ey);
            }

            void Corner(float a, float b)
            {
                Rlgl.TexCoord2f(sx * a - ix, sy * b - iy);
                Rlgl.Vertex3f(cx + a * ux - b * uy, cy + a * uy + b * ux, BoxKind + band);
            }
        }
    }

    /// <summary>A filled triangle (window units), its corners in either order.</summary>
    public static void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color colour)
    {
        // Each edge's length and the triangle's doubled area: the inradius, and each corner's distances to the edges.
        var ab = Distance(ax, ay, bx, by);
        var bc = Distance(bx, by, cx, cy);
        var ca = Distance(cx, cy, ax, ay);
        var area2 = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        var perimeter = ab + bc + ca;
        if (colour.A == 0 || MathF.Abs(area2) < 1e-4f || perimeter <= 0) return;
        if (area2 < 0)
        {
            // Turned the other way round, so that distances inside come out positive.
            (bx, by, cx, cy) = (cx, cy, bx, by);
            (ab, ca) = (ca, ab);
            area2 = -area2;
        }
        // Grown about the centre of its inscribed circle, every edge moves out by the fringe alike.
        var inradius = area2 / perimeter;
        var grow = (inradius + Fringe) / inradius;
        var ix = (bc * ax + ca * bx + ab * cx) / perimeter;
        var iy = (bc * ay + ca * by + ab * cy) / perimeter;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Raylib.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Counter-clockwise on the screen (raylib leaves out what turns the other way), the last corner twice: raylib's
        // batch takes quads, and one kind of primitive keeps it in one draw.
        Corner(ax, ay);
        Corner(cx, cy);
        Corner(bx, by);
        Corner(bx, by);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(float x, float y)
        {
            var px = ix + (x - ix) * grow;
            var py = iy + (y - iy) * grow;
            Rlgl.TexCoord2f(Edge(ax, ay, bx, by, ab, px, py), Edge(bx, by, cx, cy, bc, px, py));
            Rlgl.Vertex3f(px, py, TriangleKind + Edge(cx, cy, ax, ay, ca, px, py));
        }
    }

    // How far a point is on the inner side of the edge from (x1, y1) to (x2, y2), of a triangle whose corners are in the
    // order that makes its doubled area positive.
    private static float Edge(float x1, float y1, float x2, float y2, float length, float px, float py) =>
        ((x2 - x1) * (py - y1) - (y2 - y1) * (px - x1)) / length;

    private static float Distance(float x1, float y1, float x2, float y2) => MathF.Sqrt((x2 - x1) * (x2 - x1) + (y2 - y1) * (y2 - y1));

    /// <summary>
    /// Puts a picture held in a texture (rows bottom up, as a framebuffer's) into an area (pixels from the top left) of
    /// the framebuffer bound now, pixel for pixel: a kept area of a frame, put back.
    /// </summary>
    public static void Copy(uint texture, (int X, int Y, int Width, int Height) area, float unitsPerPixel)
    {
        var (x, y, w, h) = area;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        Corner(x, y, 0, 1);
        Corner(x, y + h, 0, 0);
        Corner(x + w, y + h, 1, 0);
        Corner(x + w, y, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        void Corner(int px, int py, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(px * unitsPerPixel, py * unitsPerPixel, 0);
        }
    }
}

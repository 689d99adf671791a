/*
 * Paints the icon on the CPU into a transparent square image, back to front: each shape covers
 * what was drawn before it, so the order of the calls decides what stays visible. The caller owns
 * the returned image and must unload it.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zephrin.Engine.Raylib;

/// <summary>The window icon, drawn by code: a white airplane on a sky-blue coin with a gold rim.</summary>
public static unsafe class WindowIcon
{
    public static Image Create(int size)
    {
        var img = RL.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        // Shapes are laid out on a 64-unit grid and scaled; at size 32, s is 0.5 and the outline
        // radius 15.5 truncates to 15.
        float s = size / 64f;
        int c = size / 2;
        RL.ImageDrawCircle(&img, c, c, (int)(31 * s), new RlColor(120, 72, 10, 255));   // dark outline
        RL.ImageDrawCircle(&img, c, c, (int)(29 * s), new RlColor(255, 196, 40, 255));  // gold rim
        RL.ImageDrawCircle(&img, c, c, (int)(24 * s), new RlColor(70, 170, 240, 255));  // sky
        RL.ImageDrawCircle(&img, (int)(c - 7 * s), (int)(c + 9 * s), (int)(8 * s), new RlColor(235, 248, 255, 255)); // cloud
        RL.ImageDrawCircle(&img, (int)(c + 2 * s), (int)(c + 11 * s), (int)(7 * s), new RlColor(235, 248, 255, 255));
        var white = new RlColor(255, 255, 255, 255);
        var red = new RlColor(230, 70, 60, 255);
        // Maps grid offsets from the centre to pixels, with y pointing down, so the nose at -22 is
        // above the centre.
        Vector2 P(float x, float y) => new(c + x * s, c + y * s);
        // fuselage (pointing up), wings and tail; triangles counter-clockwise
        RL.ImageDrawRectangle(&img, (int)(c - 3 * s), (int)(c - 16 * s), (int)(6 * s), (int)(30 * s), white);
        RL.ImageDrawTriangle(&img, P(0, -22), P(-3, -16), P(3, -16), red);
        RL.ImageDrawTriangle(&img, P(-3, -6), P(-19, 4), P(-3, 2), white);
        // Mirrors the left wing with its last two points swapped, which keeps the winding
        // counter-clockwise.
        RL.ImageDrawTriangle(&img, P(3, -6), P(3, 2), P(19, 4), white);
        RL.ImageDrawTriangle(&img, P(-2, 8), P(-9, 16), P(-2, 14), white);
        RL.ImageDrawTriangle(&img, P(2, 8), P(2, 14), P(9, 16), white);
        RL.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        return img;
    }
}

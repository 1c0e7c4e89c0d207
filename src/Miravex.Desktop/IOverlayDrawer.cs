namespace Miravex.Desktop;

/// <summary>Draws on top of the 3D view each frame, in window pixels with the origin at the top left.</summary>
public interface IOverlayDrawer
{
    void Draw(int screenWidth, int screenHeight);
}

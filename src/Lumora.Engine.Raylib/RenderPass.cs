namespace Lumora.Engine.Raylib;

/// <summary>The parts of a window frame that <see cref="FrameProfile"/> times.</summary>
public enum RenderPass
{
    /// <summary>Clearing the screen cameras' pictures: a colour, the depth, or the gradient sky.</summary>
    Sky,
    /// <summary>Building the screen cameras' draw lists (culling, sorting, batching) and setting their uniforms.</summary>
    Culling,
    /// <summary>Opaque and cutout batches and the instanced registry's submissions.</summary>
    Opaque,
    /// <summary>Blended batches (render queue 2500 and up).</summary>
    Transparent,
    /// <summary>Whole cameras that draw into a render texture.</summary>
    OffScreen,
    /// <summary>The glow's bright pass and blur (its composite is <see cref="Composite"/>).</summary>
    Bloom,
    /// <summary>Stretching the off-screen picture to the window when the render scale is below 1 without bloom.</summary>
    Present,
    /// <summary>The interface.</summary>
    Interface,
    /// <summary>Handing the frame to the window system (and, with a frame cap, waiting for the next frame).</summary>
    Swap,
    /// <summary>Adding the glow to the picture (with the picture drawn off screen, the pass that also shows it).</summary>
    Composite,
}

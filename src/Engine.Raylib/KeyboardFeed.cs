using RL = Raylib_cs.Raylib;

namespace Crumbleworks.Engine.Raylib;

/// <summary>Hands the characters typed since the last frame to the host's key feed (developer shortcuts).</summary>
public sealed class KeyboardFeed
{
    public void Poll(KeyFeed keys)
    {
        // The window queues typed characters; zero means the queue is empty. Bounded, so a flood cannot stall a frame.
        for (int i = 0; i < 16; i++)
        {
            int c = RL.GetCharPressed();
            if (c <= 0) break;
            if (c <= char.MaxValue) keys.Enqueue((char)c);
        }
    }
}

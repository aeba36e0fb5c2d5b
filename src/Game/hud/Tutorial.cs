using TransportOps.Platform;

namespace TransportOps.Game;

// Interface placeholder of the gameplay hints.
public class Tutorial : Component
{
    public static Tutorial? instance;
    public void LevelTwoTutorial() { }
}

using TransportOps.Platform;

namespace TransportOps.Game;

// Interface placeholder of the level set-up; the members below are what other components call.
public class LevelsArchitecture : Component
{
    public static LevelsArchitecture? larch;
    public float timerval;
    public int selectedLevel_Prefs;
    public int EnemyCount;
    public SceneObject[] vehicle = Array.Empty<SceneObject>();
    public void ResetVehicle() { }
    public void Parking_Done(bool last) { }
}

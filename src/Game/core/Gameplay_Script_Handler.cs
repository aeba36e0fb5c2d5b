using TransportOps.Platform;

namespace TransportOps.Game;

// Interface placeholder of the gameplay controller; the members below are what other components call.
public class Gameplay_Script_Handler : Component
{
    public static Gameplay_Script_Handler? gsh;
    public int selectedLevel_Prefs;
    public SceneObject? Truck;
    public SceneObject[] totalLevels = Array.Empty<SceneObject>();
    public bool level_complete_or_fail_event;

    public virtual void display_objective_dailoug() { }
    public virtual void display_objective_dailoug_InGame(string text) { }
    public virtual void show_all_game_play_buttons() { }
    public virtual void hide_all_game_play_buttons() { }
    public virtual void level_complete_dailoug() { }
    public virtual void level_fail_dailoug() { }
    public virtual void Ok_dailoug_pressed() { }
}

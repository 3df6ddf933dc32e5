namespace Quellmoor.Game;

/// <summary>Names the archer's current animation on a label.</summary>
public class ArcherAnimation : Behaviour
{
    public Label? AnimText;

    public void shot()
    {
        if (AnimText != null) AnimText.Text = "Shot";
    }
}

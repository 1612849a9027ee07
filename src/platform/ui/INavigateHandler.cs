namespace Darkroom.Platform;

/// <summary>A control that takes left and right itself while focused (an option that steps through its values).</summary>
public interface INavigateHandler
{
    /// <summary>Left (−1) or right (+1) while focused; true when the control used it.</summary>
    bool OnNavigate(int direction);
}

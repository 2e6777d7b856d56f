namespace Umbrafell.App;

/// <summary>A lobby window or popup the manager opens and closes.</summary>
public interface IUIElement
{
    void Open();
    void Close();
}

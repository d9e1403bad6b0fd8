namespace Moonshell.Engine.UI.EventSystems;

/// <summary>Base of every event handler interface.</summary>
public interface IEventSystemHandler { }

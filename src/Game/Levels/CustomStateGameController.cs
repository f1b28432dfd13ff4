using Vantor;

namespace Corral.Game.Levels;

/// <summary>The game's game state controller; the framework's as it stands.</summary>
public class CustomStateGameController : StateGameController;

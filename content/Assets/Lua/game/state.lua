-- The game's one state table. Every module keeps what must outlive a reload of its own code in a part of it
-- (state.net, state.lobby, state.world), and gives the C# side only callbacks that it can install again, so a
-- module loaded again finds the connection, the world and the player's place as they were.
GameState = GameState or {}
return GameState

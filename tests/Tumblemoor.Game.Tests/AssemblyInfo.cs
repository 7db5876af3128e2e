// Test classes run in parallel, except those that touch the game's class-level state (singleton
// instances, the level events, the shared level materials): those join GameStateCollection and run one
// at a time, after the others.

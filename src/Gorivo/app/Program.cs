/*
 * Starts the game and returns its result as exit code.
 */
using Gorivo.app;

return Game.Run(args);

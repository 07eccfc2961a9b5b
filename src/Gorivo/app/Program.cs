using Gorivo;

return Game.Run(args);

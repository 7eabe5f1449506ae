using Laneshift;

return Launcher.Run(args);

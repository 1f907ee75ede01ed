namespace Tarnwick.Engine.Desktop;

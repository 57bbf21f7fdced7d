namespace Hookline.Engine;
